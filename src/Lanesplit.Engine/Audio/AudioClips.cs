namespace Lanesplit.Engine;

/// <summary>
/// Clips by name, for content that names its sounds. <see cref="Get"/> looks, in order, at the clips
/// already loaded, a WAV file under the content folder (a plain name "Click" is
/// content/Audio/Click.wav; a name with a folder, "Sfx/Click", is content/Sfx/Click.wav), then a
/// synthesized stand-in registered under that name (the <see cref="SynthClips"/> sounds are
/// registered as Click, Beep, Whoosh, Chime, Crash, Horn, Coin, Tick and EngineLoop). OGG files are
/// not decoded: a name that only has an .ogg file falls back to its stand-in with one warning.
/// Loaded clips are forgotten when the engine is disposed; registrations stay.
/// </summary>
public static class AudioClips
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, AudioClip> cache = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<AudioClip>> factories = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Click"] = SynthClips.Click,
        ["Beep"] = () => SynthClips.Beep(),
        ["Whoosh"] = () => SynthClips.Whoosh(),
        ["Chime"] = SynthClips.Chime,
        ["Crash"] = SynthClips.Crash,
        ["Horn"] = () => SynthClips.Horn(),
        ["Coin"] = SynthClips.Coin,
        ["Tick"] = SynthClips.Tick,
        ["EngineLoop"] = () => SynthClips.EngineLoop(),
    };
    private static readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Clips being made now, by the thread that asked first.</summary>
    private static readonly Dictionary<string, TaskCompletionSource<AudioClip?>> making = new(StringComparer.OrdinalIgnoreCase);

    static AudioClips()
    {
        Engine.RegisterStaticReset(static () =>
        {
            lock (gate)
            {
                cache.Clear();
                warned.Clear();
            }
        });
    }

    /// <summary>Registers (or replaces) the stand-in made when a name has no sound file.</summary>
    public static void Register(string name, Func<AudioClip> factory)
    {
        lock (gate)
        {
            factories[name] = factory;
            cache.Remove(name);
        }
    }

    /// <summary>The clip for a name, or null (with one warning per name) when there is neither a
    /// file nor a stand-in. A clip another thread is making is waited for, not made twice.</summary>
    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        TaskCompletionSource<AudioClip?>? theirs, mine = null;
        lock (gate)
        {
            if (cache.TryGetValue(name, out var hit)) return hit;
            if (!making.TryGetValue(name, out theirs))
            {
                mine = new TaskCompletionSource<AudioClip?>(TaskCreationOptions.RunContinuationsAsynchronously);
                making[name] = mine;
            }
        }
        if (mine is null) return theirs!.Task.GetAwaiter().GetResult();
        AudioClip? clip = null;
        try
        {
            clip = FromFile(name) ?? FromFactory(name);
            if (clip is null) Warn(name, $"Audio: no sound '{name}' (no WAV file and no stand-in); it stays silent");
        }
        finally
        {
            lock (gate)
            {
                if (clip is not null) cache[name] = clip;
                if (making.TryGetValue(name, out var m) && m == mine) making.Remove(name);
            }
            mine.SetResult(clip);
        }
        return clip;
    }

    /// <summary>Whether a file or a stand-in exists for the name (nothing is loaded).</summary>
    public static bool Exists(string name)
    {
        string rel = Relative(name);
        lock (gate)
        {
            if (cache.ContainsKey(name) || factories.ContainsKey(LastPart(name))) return true;
        }
        return Assets.Exists(rel, ".wav");
    }

    /// <summary>Keeps a clip made elsewhere under a name.</summary>
    public static void Add(string name, AudioClip clip)
    {
        lock (gate) cache[name] = clip;
    }

    private static AudioClip? FromFile(string name)
    {
        string rel = Relative(name);
        var wav = Assets.PathOf(rel, ".wav");
        if (wav is null) return null;
        if (File.Exists(wav)) return WavFile.Load(wav, LastPart(name));
        var ogg = Assets.PathOf(rel, ".ogg");
        if (ogg is not null && File.Exists(ogg))
            Warn(name + ".ogg", $"Audio: '{rel}.ogg' is an OGG file, which is not decoded; ship it as WAV (using the stand-in if there is one)");
        return null;
    }

    private static AudioClip? FromFactory(string name)
    {
        Func<AudioClip>? f;
        lock (gate)
        {
            if (!factories.TryGetValue(name, out f)) factories.TryGetValue(LastPart(name), out f);
        }
        if (f is null) return null;
        try
        {
            var clip = f();
            clip.Name = LastPart(name);
            return clip;
        }
        catch (Exception e)
        {
            Log.Error($"Audio: making the stand-in for '{name}' failed: {e.Message}");
            return null;
        }
    }

    private static string Relative(string name)
    {
        var n = name.Replace('\\', '/');
        return n.Contains('/') ? n : "Audio/" + n;
    }

    private static string LastPart(string name)
    {
        var n = name.Replace('\\', '/');
        int slash = n.LastIndexOf('/');
        return slash >= 0 ? n[(slash + 1)..] : n;
    }

    private static void Warn(string key, string text)
    {
        bool first;
        lock (gate) first = warned.Add(key);
        if (first) Log.Warn(text);
    }
}
