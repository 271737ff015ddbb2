using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>Shows the worn helmet's picture in an image each time it is enabled.</summary>
public sealed class HelmetView : Component
{
    public Image? helmetImg;

    protected override void OnEnable() => Show();

    /// <summary>Shows the worn helmet's picture (the image of its own object when none is set).</summary>
    public void Show()
    {
        if (helmetImg is null)
        {
            Log.Error("Assaign Proper: Helmet Image");
            helmetImg = GetComponent<Image>();
            if (helmetImg is null) return;
        }
        int h = GameState.SelectedHelmet;
        var names = GameProperties.Instance?.helmetSprites;
        if (names is null || h < 0 || h >= names.Count)
        {
            Log.Warn("HelmetView: no helmet picture " + h + "; the image stays as it is");
            return;
        }
        helmetImg.Sprite = LookTextures.HelmetIcon(h);
        // Helmet 0 is the bike's factory helmet: its picture is white and takes the rider's colour.
        helmetImg.Color = LookTextures.HelmetTint(GameState.CurrentCar, h);
    }
}
