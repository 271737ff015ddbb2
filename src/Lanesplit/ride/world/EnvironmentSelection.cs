/*
 * Clicks and enabling both go through the two Set methods, which store the choice and then swap
 * the button sprites, so the saved value and the picture change together.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>A day/night toggle of two buttons over the integer key "Environment" (1 day, 0 night);
/// no other part of the game reads the key.</summary>
public sealed class EnvironmentSelection : Component
{
    public const string Key = "Environment";

    public Button? dayButton, nightButton;
    public Sprite? unSelectedSprite, selectedSprite;

    protected override void Awake()
    {
        dayButton?.OnClick.AddListener(SetDayEnvironment);
        nightButton?.OnClick.AddListener(SetNightEnvironment);
        // Writes day only when nothing is stored, so an earlier choice survives.
        if (!Prefs.HasKey(Key)) Prefs.SetInt(Key, 1);
    }

    protected override void OnEnable()
    {
        // A stored value other than 1 counts as night and is rewritten as 0.
        if (Prefs.GetInt(Key, 1) == 1) SetDayEnvironment();
        else SetNightEnvironment();
    }

    public void SetDayEnvironment()
    {
        Prefs.SetInt(Key, 1);
        Show(dayButton, selectedSprite);
        Show(nightButton, unSelectedSprite);
    }

    public void SetNightEnvironment()
    {
        Prefs.SetInt(Key, 0);
        Show(dayButton, unSelectedSprite);
        Show(nightButton, selectedSprite);
    }

    private static void Show(Button? button, Sprite? sprite)
    {
        // An unassigned button, or one without an Image, is skipped.
        if (button is null) return;
        if (button.GameObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}
