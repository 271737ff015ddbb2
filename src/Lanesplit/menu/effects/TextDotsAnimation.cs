/*
 * LateUpdate gathers frame time and, once it exceeds the set interval, moves the dot count on and
 * rewrites the label from the message.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>A message followed by dots that grow one at a time up to <see cref="numberOfDots"/>, then start over.</summary>
public sealed class TextDotsAnimation : Component
{
    public string message = "";
    public float time = 0.1f;
    public int numberOfDots = 3;
    public Label? label;

    private float _timeElapsed;
    private int _dotsCount;
    private static readonly string[] Dots = ["", ".", "..", "...", "....", "....."];

    protected override void Awake() => label ??= GetComponent<Label>();

    protected override void OnEnable()
    {
        if (label is not null) label.Text = message;
    }

    protected override void LateUpdate()
    {
        if (label is null) return;
        _timeElapsed += Time.Delta;
        if (_timeElapsed <= time) return;
        _timeElapsed = 0f;
        _dotsCount++;
        if (_dotsCount > numberOfDots) _dotsCount = 0;
        // With numberOfDots at 3 the count runs 0, 1, 2, 3, 0; the table serves counts up to 5,
        // and a longer run of dots is built here.
        label.Text = message + (_dotsCount < Dots.Length ? Dots[_dotsCount] : new string('.', _dotsCount));
    }
}
