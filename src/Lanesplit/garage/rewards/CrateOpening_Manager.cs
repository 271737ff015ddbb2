using System.Collections;
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Rewards;

/// <summary>
/// Opens a crate in three stages: it drops in closed, shows its opening sprite, then bursts open
/// with cards flying out and the front glow growing over the screen. Each kind has its own three
/// sprites (closed, opening, open) and glow colour. Switched on, the crate waits above the screen.
/// </summary>
public sealed class CrateOpening_Manager : Component
{
    public const float DropSeconds = 0.25f, ClosedSeconds = 1f, OpeningSeconds = 0.5f, OpenSeconds = 1.5f, GlowSeconds = 0.5f;
    public const float GlowScale = 9f;
    public static readonly Vector3 WaitingPosition = new(0f, 600f, 0f);

    public Sprite?[] SilverCrate_Sprites = Array.Empty<Sprite?>(), GoldCrate_Sprites = Array.Empty<Sprite?>(), LegendryCrate_Sprites = Array.Empty<Sprite?>();
    public Image? Crate_Img, Glow_ImgFront, Glow_ImgBack;
    public ParticleSystem? CardsParticle;
    public int crateIndex;
    public Color silverGlow = new(0.75f, 0.8f, 0.9f), goldGlow = new(1f, 0.78f, 0.2f), legendryGlow = new(0.75f, 0.3f, 1f);
    public Crate_Type type;

    private Routine? opening;

    protected override void OnEnable() => ResetCrate();

    /// <summary>Puts the crate back above the screen with its particles stopped and no front glow.</summary>
    public void ResetCrate()
    {
        if (opening is not null) StopRoutine(opening);
        opening = null;
        Cards(false);
        Tween.Kill(Transform);
        Transform.LocalPosition = WaitingPosition;
        if (Glow_ImgFront.IsAlive())
        {
            Tween.Kill(Glow_ImgFront!.Transform);
            Glow_ImgFront.Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>Starts opening a crate of kind <paramref name="type"/>; a kind without sprites only drops in.</summary>
    public void SetUp_Crate(Crate_Type type)
    {
        if (opening is not null) StopRoutine(opening);
        opening = StartRoutine(Open(type));
    }

    private Sprite?[]? SpritesOf(Crate_Type kind) => kind switch
    {
        Crate_Type.Silver => SilverCrate_Sprites,
        Crate_Type.Gold => GoldCrate_Sprites,
        Crate_Type.Legendry => LegendryCrate_Sprites,
        _ => null,
    };

    private Color GlowOf(Crate_Type kind) => kind switch
    {
        Crate_Type.Silver => silverGlow,
        Crate_Type.Gold => goldGlow,
        _ => legendryGlow,
    };

    private IEnumerator Open(Crate_Type kind)
    {
        var sprites = SpritesOf(kind);
        if (sprites is not null && sprites.Length < 3)
        {
            Log.Warn("CrateOpening_Manager: the " + kind + " crate has " + sprites.Length.ToString(CultureInfo.InvariantCulture)
                     + " sprites, three are needed; it only drops in");
            sprites = null;
        }
        if (sprites is not null)
        {
            Show(sprites[0]);
            if (Glow_ImgBack.IsAlive()) Glow_ImgBack!.Color = GlowOf(kind);
        }
        Transform.TweenLocalMove(Vector3.Zero, DropSeconds).SetEase(Ease.InOutQuint);
        yield return Wait.Seconds(ClosedSeconds);
        if (sprites is null)
        {
            opening = null;
            yield break;
        }
        Show(sprites[1]);
        yield return Wait.Seconds(OpeningSeconds);
        Show(sprites[2]);
        Cards(true);
        yield return Wait.Seconds(OpenSeconds);
        if (Glow_ImgFront.IsAlive()) Glow_ImgFront!.Transform.TweenScale(GlowScale, GlowSeconds);
        Cards(false);
        opening = null;
    }

    private void Cards(bool play)
    {
        // The particle system's own IsAlive tells whether particles live; this asks whether the component does.
        if (CardsParticle is not { } cards || !EngineObjectExtensions.IsAlive(cards)) return;
        if (play) cards.Play();
        else cards.Stop();
    }

    private void Show(Sprite? sprite)
    {
        if (Crate_Img.IsAlive()) Crate_Img!.Sprite = sprite;
    }
}
