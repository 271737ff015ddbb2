/*
 * Button clicks and the check made on each enable end in the same two setters, which store the
 * side and then repaint both buttons, so the preference and the pictures change together.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ride.Controls;

/// <summary>
/// A stored left/right preference ("ControlsSide": 0 right, 1 left) with two buttons; the chosen
/// button shows the selected picture, the other the unselected one.
/// </summary>
public sealed class ControlsSideController : Component
{
    public const string ControlsSideKey = "ControlsSide";
    public const int Right = 0, Left = 1;

    public Button? leftSideButton, rightSideButton;
    public Sprite? unSelectedSprite, selectedSprite;

    protected override void Awake()
    {
        leftSideButton?.OnClick.AddListener(SetLeftSide);
        rightSideButton?.OnClick.AddListener(SetRightSide);
        // Seeds only a missing key, so a side chosen earlier is kept.
        if (!Prefs.HasKey(ControlsSideKey)) Prefs.SetInt(ControlsSideKey, Right);
    }

    protected override void OnEnable() => Check();

    public void Check()
    {
        // A stored value other than 0 or 1 matches no case, leaving preference and pictures as
        // they were.
        switch (Prefs.GetInt(ControlsSideKey, Right))
        {
            case Left: SetLeftSide(); break;
            case Right: SetRightSide(); break;
        }
    }

    public void SetLeftSide()
    {
        Prefs.SetInt(ControlsSideKey, Left);
        Show(leftSideButton, selectedSprite);
        Show(rightSideButton, unSelectedSprite);
    }

    public void SetRightSide()
    {
        Prefs.SetInt(ControlsSideKey, Right);
        Show(leftSideButton, unSelectedSprite);
        Show(rightSideButton, selectedSprite);
    }

    private static void Show(Button? b, Sprite? sprite)
    {
        // A null button or one without an Image is skipped, but a null sprite is still assigned.
        if (b?.GameObject.GetComponent<Image>() is { } img) img.Sprite = sprite;
    }
}
