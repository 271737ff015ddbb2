using Microsoft.Xna.Framework.Audio;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Plays the engine's voices through one MonoGame stream (44.1 kHz, stereo, 16-bit). At the end of
/// every frame, on the game thread, it tops the stream's queue up with 20 ms buffers mixed by
/// <see cref="AudioRenderer"/> (enough to cover the last frame plus a margin), so audio time follows
/// what was actually sent to the device. If the device stops taking buffers the voices are moved on
/// silently so game logic that waits for sounds to end keeps going; if it fails, one warning is
/// logged and the output stays silent from then on.
/// </summary>
public sealed class DesktopAudioOutput : IAudioOutput
{
    public const int SampleRate = 44100;
    /// <summary>20 ms per buffer.</summary>
    public const int FramesPerBuffer = SampleRate / 50;
    private const float BufferSeconds = (float)FramesPerBuffer / SampleRate;
    private const int MinQueued = 3, MaxQueued = 8, RingSize = MaxQueued + 2;
    /// <summary>How far audio may fall behind real time before voices are moved on without sound.</summary>
    private const float MaxLagSeconds = 0.25f;

    private readonly DynamicSoundEffectInstance stream;
    private readonly float[] mix = new float[FramesPerBuffer * 2];
    private readonly byte[][] ring = new byte[RingSize][];
    private int nextBuffer;
    private float lag; // real seconds not yet covered by submitted buffers
    private bool failed;
    private bool disposed;

    private DesktopAudioOutput(DynamicSoundEffectInstance stream)
    {
        this.stream = stream;
        for (int i = 0; i < RingSize; i++) ring[i] = new byte[FramesPerBuffer * 2 * sizeof(short)];
    }

    public string Name => failed ? "desktop (failed)" : "desktop";
    public bool IsSilent => failed;

    /// <summary>Opens the sound device; without one (no hardware, OpenAL missing or failing) logs
    /// one warning and gives the silent output, so the game runs on without sound.</summary>
    public static IAudioOutput Open()
    {
        DynamicSoundEffectInstance? s = null;
        try
        {
            s = new DynamicSoundEffectInstance(SampleRate, AudioChannels.Stereo);
            var output = new DesktopAudioOutput(s);
            s.Play();
            return output;
        }
        catch (Exception e)
        {
            try { s?.Dispose(); } catch { /* the device is already unusable */ }
            Log.Warn($"Audio: no sound device ({e.GetType().Name}: {e.Message}); the game runs silent");
            return new NullAudioOutput();
        }
    }

    /// <summary>Gives the engine's audio system the device output.</summary>
    public static void Install(Engine engine) => engine.GetSystem<AudioSystem>()?.SetOutput(Open());

    public void Mix(Span<AudioVoice> voices, float realDeltaSeconds)
    {
        if (failed || disposed)
        {
            for (int i = 0; i < voices.Length; i++) voices[i].Advance(realDeltaSeconds);
            return;
        }
        try
        {
            if (stream.State != SoundState.Playing) stream.Play();
            int want = Math.Clamp((int)MathF.Ceiling(realDeltaSeconds / BufferSeconds) + 2, MinQueued, MaxQueued);
            lag += realDeltaSeconds;
            for (int n = 0; n < MaxQueued && stream.PendingBufferCount < want; n++)
            {
                AudioRenderer.Render(voices, mix, SampleRate);
                var buffer = ring[nextBuffer];
                nextBuffer = (nextBuffer + 1) % RingSize;
                AudioRenderer.ToPcm16(mix, buffer);
                stream.SubmitBuffer(buffer, 0, buffer.Length);
                lag -= BufferSeconds;
            }
            if (lag > MaxLagSeconds)
            {
                // The device is not draining its queue (stalled or suspended): keep game time moving.
                float skip = lag - MaxLagSeconds;
                for (int i = 0; i < voices.Length; i++) voices[i].Advance(skip);
                lag = MaxLagSeconds;
            }
            else if (lag < -MaxQueued * BufferSeconds) lag = -MaxQueued * BufferSeconds;
        }
        catch (Exception e)
        {
            failed = true;
            Log.Warn($"Audio: the sound device failed ({e.GetType().Name}: {e.Message}); the game runs silent");
            for (int i = 0; i < voices.Length; i++) voices[i].Advance(realDeltaSeconds);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            stream.Stop();
            stream.Dispose();
        }
        catch (Exception e)
        {
            Log.Warn($"Audio: closing the sound device failed: {e.Message}");
        }
    }
}
