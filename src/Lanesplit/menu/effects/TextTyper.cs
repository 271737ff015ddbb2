/*
 * Reveals a label's text one letter per timer tick. Awake takes the label's text as the text to
 * type and blanks the label; StartTyping then schedules Type, which appends the letter at counter
 * and cancels its own timer after the last one. The typing flag turns true at the first tick, so
 * the start delay does not yet count as typing.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Types its label's text letter by letter (a letter every <see cref="typeSpeed"/> s after
/// <see cref="startDelay"/>), with a typing sound of varied volume when one is set.</summary>
public sealed class TextTyper : Component
{
    public float typeSpeed = 0.1f;
    public float startDelay = 0.5f;
    public float volumeVariation = 0.1f;
    public bool startOnStart;
    public AudioSource? mainAudioSource;
    public bool typing;
    public int counter;
    public string textToType = "";
    public Label? textComponent;

    protected override void Awake()
    {
        textComponent ??= GetComponent<Label>();
        counter = 0;
        textToType = textComponent?.Text ?? "";
        if (textComponent is not null) textComponent.Text = "";
    }

    protected override void OnEnable()
    {
        if (!startOnStart) return;
        StartTyping();
        counter = 0;
        if (textComponent is not null) textComponent.Text = "";
    }

    public void StartTyping()
    {
        if (typing) return;
        InvokeRepeating(nameof(Type), startDelay, typeSpeed);
    }

    private void Type()
    {
        typing = true;
        // Reached with empty text: the first tick finds 0 >= 0 and stops with nothing appended.
        if (counter >= textToType.Length)
        {
            StopTyping();
            return;
        }
        if (textComponent is not null) textComponent.Text += textToType[counter].ToString();
        counter++;
        if (mainAudioSource is not null)
        {
            mainAudioSource.Play();
            mainAudioSource.Volume = Rng.Range(1f - volumeVariation, 1f + volumeVariation);
        }
        // Ends on the tick of the last letter, so IsTyping turns false without waiting another
        // typeSpeed: "abc" ends on the third tick.
        if (counter == textToType.Length)
        {
            typing = false;
            CancelInvoke(nameof(Type));
        }
    }

    public void StopTyping()
    {
        counter = 0;
        typing = false;
        CancelInvoke(nameof(Type));
    }

    /// <summary>
    /// Stops first because StartTyping returns early while typing, and because counter must be back
    /// at 0 for the new text; null counts as empty.
    /// </summary>
    public void UpdateText(string newText)
    {
        StopTyping();
        if (textComponent is not null) textComponent.Text = "";
        textToType = newText ?? "";
        StartTyping();
    }

    public void QuickSkip()
    {
        if (!typing) return;
        StopTyping();
        if (textComponent is not null) textComponent.Text = textToType;
    }

    public bool IsTyping() => typing;
}
