/*
 * Applies the saved music switch at Start by running TurnOnMusic or TurnOffMusic. Each of them
 * repaints the buttons, sets the listener volume and writes the status back through GlobalManager,
 * so the three stay in step.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The menu's music switch: on and off buttons coloured by the state, the global listener
/// volume (so off silences every sound, in the race too) and the "GameSound" key.</summary>
public sealed class SSettingManager : Component
{
    public sealed class SoundUI
    {
        public Image? musicOffBg, musicOnBg;
        public Label? musicOfftxt, MusicOnTxt;
        public Color soundOnBgColor = new(1f, 0.72f, 0.12f), soundOffBgColor = new(0.2f, 0.22f, 0.27f);
        public Color SoundOffTextColor = new(0.75f, 0.77f, 0.8f), SoundOnTextColor = new(0.08f, 0.08f, 0.1f);
    }

    public SoundUI MusicUI = new();
    public AudioSource? MusicSource;
    public GlobalManager? globalManager;

    /// <summary>
    /// Resolved on first use: an assigned manager wins, otherwise GlobalManager.Shared is taken and
    /// kept in the field.
    /// </summary>
    private GlobalManager Global => globalManager ??= GlobalManager.Shared;

    protected override void Start()
    {
        if (Global.isBgMusicON()) TurnOnMusic();
        else TurnOffMusic();
    }

    public void TurnOnMusic()
    {
        Paint(on: true);
        AudioListener.Volume = 1f;
        Global.SetBgMusicStatus(1);
    }

    public void TurnOffMusic()
    {
        Paint(on: false);
        AudioListener.Volume = 0f;
        Global.SetBgMusicStatus(0);
    }

    /// <summary>
    /// Highlights the button of the current state: with on false, the off button takes
    /// soundOnBgColor and the on button soundOffBgColor. Images and labels left null are skipped.
    /// </summary>
    private void Paint(bool on)
    {
        var u = MusicUI;
        if (u.MusicOnTxt is { } onTxt) onTxt.Color = on ? u.SoundOnTextColor : u.SoundOffTextColor;
        if (u.musicOnBg is { } onBg) onBg.Color = on ? u.soundOnBgColor : u.soundOffBgColor;
        if (u.musicOffBg is { } offBg) offBg.Color = on ? u.soundOffBgColor : u.soundOnBgColor;
        if (u.musicOfftxt is { } offTxt) offTxt.Color = on ? u.SoundOffTextColor : u.SoundOnTextColor;
    }
}
