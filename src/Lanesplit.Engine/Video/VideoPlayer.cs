namespace Lanesplit.Engine;

/// <summary>
/// Plays an MP4 (or any file the system's ffmpeg reads) into <see cref="TargetTexture"/>. Decoding
/// runs in an ffmpeg process off the main thread at the texture's size and <see cref="FrameRate"/>;
/// the main thread shows the frame that is due each update, counting in unscaled time, so a video
/// plays on while the time scale is 0. Unless <see cref="Mute"/> is set, the file's sound is decoded
/// too and played through an <see cref="AudioSource"/> on the same object that ignores the
/// listener's pause. Setting <see cref="Url"/> starts preparation; <see cref="PrepareCompleted"/> is
/// raised on the main thread when the first frame is in. Without ffmpeg (or with a file it cannot
/// read) <see cref="ErrorReceived"/> is raised instead, and one warning line says ffmpeg is missing.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "a component's life ends in OnDisable/OnDestroy, which stop the decoder and free both")]
public sealed class VideoPlayer : Component
{
    public const int DefaultFrameRate = 25;
    /// <summary>Sound beyond this length is not decoded (the picture plays on silent).</summary>
    public const double MaxAudioSeconds = 120d;

    private static bool missingWarned;
    private static string? ffmpegPath;

    static VideoPlayer() => Engine.RegisterStaticReset(() => { missingWarned = false; ffmpegPath = null; });

    /// <summary>The ffmpeg executable: the LANESPLIT_FFMPEG environment variable, else "ffmpeg" on the
    /// path. Tests point it elsewhere; it returns to the default when the engine is disposed.</summary>
    public static string FfmpegPath
    {
        get => ffmpegPath ?? (Environment.GetEnvironmentVariable("LANESPLIT_FFMPEG") is { Length: > 0 } env ? env : "ffmpeg");
        set => ffmpegPath = value;
    }

    /// <summary>Whether <see cref="FfmpegPath"/> names an existing file, directly or on the PATH.</summary>
    public static bool IsDecoderAvailable
    {
        get
        {
            var exe = FfmpegPath;
            if (exe.Contains(Path.DirectorySeparatorChar) || exe.Contains(Path.AltDirectorySeparatorChar)) return File.Exists(exe);
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                try
                {
                    if (File.Exists(Path.Combine(dir, exe)) || (OperatingSystem.IsWindows() && File.Exists(Path.Combine(dir, exe + ".exe")))) return true;
                }
                catch (ArgumentException) { }
            }
            return false;
        }
    }

    private string url = "";
    private FfmpegFrameStream? stream;
    private CancellationTokenSource? audioCancel;
    private Task<float[]?>? audioTask;
    private AudioSource? audio;
    private double clock;
    private int shownFrame = -1;
    private bool playWhenPrepared;
    /// <summary>The source was set while the player was disabled.</summary>
    private bool prepareWhenEnabled;
    private bool errorRaised;
    private double? length;

    /// <summary>The file to play. Setting it stops the current video and starts preparing the new one.</summary>
    public string Url
    {
        get => url;
        set
        {
            url = value ?? "";
            if (IsActiveAndEnabled) Prepare();
            else prepareWhenEnabled = true;
        }
    }

    /// <summary>The texture frames are written into; its size is the decoding size. Made 256×256 when
    /// not set before preparation.</summary>
    public Texture2D? TargetTexture { get; set; }

    public int FrameRate { get; set; } = DefaultFrameRate;
    public bool IsLooping { get; set; }
    /// <summary>No sound is decoded or played (set before <see cref="Url"/>).</summary>
    public bool Mute { get; set; }
    /// <summary>Prepare when enabled and play as soon as prepared.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPreparing => stream is not null && !IsPrepared && !errorRaised;
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the file of the frame on show; set it to seek.</summary>
    public double Time
    {
        get => clock;
        set => Seek(value);
    }
    /// <summary>The file's length in seconds, known from preparation (0 while unknown).</summary>
    public double Length => length ?? stream?.Duration ?? 0d;
    /// <summary>Frames shown since the last preparation or seek.</summary>
    public int FramesShown { get; private set; }
    /// <summary>The sound of the video, when it has one and is not muted.</summary>
    public AudioSource? Audio => audio;

    /// <summary>Raised on the main thread when the first frame has arrived.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;
    /// <summary>Raised on the main thread when the video cannot be played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;
    /// <summary>Raised when playback reaches the end (also when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Stops what plays and starts decoding <see cref="Url"/> from its beginning.</summary>
    public void Prepare()
    {
        prepareWhenEnabled = false;
        StopDecoding();
        IsPrepared = false;
        errorRaised = false;
        length = null;
        if (string.IsNullOrEmpty(url)) return;
        TargetTexture ??= new Texture2D(256, 256) { Name = "VideoTexture", MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        if (!Mute)
        {
            audioCancel = new CancellationTokenSource();
            var token = audioCancel.Token;
            string exe = FfmpegPath, path = url;
            audioTask = Task.Run(() => FfmpegAudioTrack.Decode(exe, path, MaxAudioSeconds, token), token);
        }
        StartStream(0d);
    }

    private void StartStream(double at)
    {
        if (stream is { } old) Task.Run(old.Dispose);
        var t = TargetTexture!;
        stream = new FfmpegFrameStream(FfmpegPath, url, t.Width, t.Height, Math.Clamp(FrameRate, 1, 60), at);
        clock = stream.StartSeconds;
        shownFrame = -1;
        FramesShown = 0;
        stream.Start();
    }

    public void Play()
    {
        if (IsPrepared)
        {
            IsPlaying = true;
            if (audio is { Clip: not null } a)
            {
                if (a.IsPaused) a.UnPause();
                else if (!a.IsPlaying && clock < a.Clip.Length) { a.Time = (float)clock; a.Play(); }
            }
        }
        else
        {
            playWhenPrepared = true;
            if (stream is null && !string.IsNullOrEmpty(url)) Prepare();
        }
    }

    public void Pause()
    {
        IsPlaying = false;
        playWhenPrepared = false;
        audio?.Pause();
    }

    /// <summary>Stops playback and decoding; the texture keeps the last frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        playWhenPrepared = false;
        IsPrepared = false;
        StopDecoding();
        audio?.Stop();
    }

    /// <summary>Continues from <paramref name="seconds"/> (clamped into the file).</summary>
    public void Seek(double seconds)
    {
        if (stream is null || !double.IsFinite(seconds)) return;
        double len = Length;
        seconds = Math.Max(0d, len > 0d ? Math.Min(seconds, len) : seconds);
        StartStream(seconds);
        if (audio is { Clip: not null } a)
        {
            if (seconds < a.Clip.Length) { a.Time = (float)seconds; if (IsPlaying && !a.IsPlaying) a.Play(); }
            else a.Stop();
        }
    }

    /// <summary>Enabling prepares a source set while disabled, or any source with <see cref="PlayOnAwake"/>.</summary>
    protected internal override void OnEnable()
    {
        if ((prepareWhenEnabled || PlayOnAwake) && !string.IsNullOrEmpty(url) && stream is null) Prepare();
        prepareWhenEnabled = false;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => StopDecoding();

    private void StopDecoding()
    {
        // Ending the process and its reader can take a few milliseconds: not on the frame.
        if (stream is { } s) Task.Run(s.Dispose);
        stream = null;
        audioCancel?.Cancel();
        audioCancel?.Dispose();
        audioCancel = null;
        audioTask = null;
        IsPlaying = false;
    }

    protected internal override void Update()
    {
        var s = stream;
        if (s is null || errorRaised) return;
        if (!IsPrepared)
        {
            CheckPrepared(s);
            return;
        }
        if (!IsPlaying) return;
        clock += Engine.Current is null ? 0d : Lanesplit.Engine.Time.UnscaledDelta;
        int due = (int)Math.Floor((clock - s.StartSeconds) * s.FrameRate);
        byte[]? latest = null;
        while (shownFrame < due && s.TryTake(out var f))
        {
            if (latest is not null) s.Recycle(latest);
            latest = f;
            shownFrame++;
        }
        if (latest is not null)
        {
            Show(latest);
            s.Recycle(latest);
        }
        if (s.Finished && s.Queued == 0 && shownFrame <= due)
        {
            // Every decoded frame has been shown: the end of the file.
            length ??= s.StartSeconds + s.FramesRead / (double)s.FrameRate;
            clock = Math.Min(clock, length.Value);
            LoopPointReached?.Invoke(this);
            if (IsLooping) Seek(0d);
            else
            {
                IsPlaying = false;
                audio?.Stop();
            }
        }
    }

    private void CheckPrepared(FfmpegFrameStream s)
    {
        if (s.Failure is { } why && s.Queued == 0)
        {
            Fail(s, why);
            return;
        }
        // Prepared once a frame, the sound and the length are all in (the length from ffmpeg's input
        // report, read apart from the frames).
        if (s.Queued == 0 || !(s.InputReported || s.Finished) || (audioTask is { IsCompleted: false })) return;
        if (audioTask is { } at)
        {
            var samples = at.IsCompletedSuccessfully ? at.Result : null;
            audioTask = null;
            if (samples is { Length: > 0 })
            {
                audio ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
                audio.PlayOnEnable = false;
                audio.IgnoreListenerPause = true;
                audio.Loop = false;
                audio.Clip = AudioClip.FromSamples("VideoSound", samples, FfmpegAudioTrack.Channels, FfmpegAudioTrack.Frequency);
            }
        }
        if (s.TryTake(out var first))
        {
            Show(first);
            s.Recycle(first);
            shownFrame = 0;
        }
        length ??= s.Duration;
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
        if (playWhenPrepared || PlayOnAwake)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    private void Fail(FfmpegFrameStream s, string why)
    {
        errorRaised = true;
        if (s.ExecutableMissing)
        {
            if (!missingWarned) Log.Warn("Video: ffmpeg is not available (" + why + "); videos are not played and their slots keep their default picture");
            missingWarned = true;
        }
        else Log.Warn("Video: cannot play '" + System.IO.Path.GetFileName(url) + "': " + why);
        StopDecoding();
        ErrorReceived?.Invoke(this, why);
    }

    private void Show(byte[] frame)
    {
        var t = TargetTexture;
        if (t is null || frame.Length != t.Width * t.Height * 4) return;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.Pixels.AsSpan());
        frame.AsSpan().CopyTo(pixels);
        t.Apply();
        FramesShown++;
    }
}
