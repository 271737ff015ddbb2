using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace Lanesplit.Engine.Desktop;

public sealed class WindowHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Lanesplit";
    /// <summary>Quit after this many frames (0: run until the window closes or the game quits).</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame here as PNG before quitting after <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder of the TTF fonts (default content/fonts beside the executable).</summary>
    public string? FontFolder { get; init; }
    /// <summary>No frame limiter and no vsync: as many frames as the machine draws (measuring).</summary>
    public bool Uncapped { get; init; }
}

/// <summary>
/// Runs an engine in a MonoGame window: 1280x720, resizable, F11 toggles full screen (leaving it
/// restores the window's size from before), the real
/// clock, a frame limiter to <see cref="App.TargetFrameRate"/> (vsync instead when
/// <see cref="App.VSyncCount"/> &gt; 0), pause and focus from the window's activation, and quit when
/// the window closes or the game asks. MonoGame allows one Game per process, so there is one host
/// per process (tests start the executable as a child process).
/// <para>Frame sequence: <c>Game.Update</c> runs <c>Engine.Tick()</c>; the tick draws through
/// <see cref="DesktopBackend.Render"/> into the back buffer; <c>Game.Draw</c> does nothing more and
/// MonoGame presents. Screenshots read the back buffer right after the tick, before the present.</para>
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowHostOptions options;
    private readonly HostGame game;
    private Engine? engine;
    private Action? onStarted;
    private bool quitSent;
    private bool paused;
    private bool focused = true;
    private bool f11Held, f11Pressed;
    private int windowedWidth, windowedHeight;
    private bool resizing;
    private int lastVSync = -1;
    private int framesRun;
    private bool fullScreenApplied;

    /// <summary>Creates the window (throws when there is no display).</summary>
    public WindowHost(WindowHostOptions? options = null)
    {
        this.options = options ?? new WindowHostOptions();
        Backend = new DesktopBackend(this.options.FontFolder);
        game = new HostGame(this);
    }

    /// <summary>
    /// Starts, on a worker, the class set-up of MonoGame's SDL bindings (the library is loaded and
    /// each entry point bound, some 50-60 ms) that opening a window runs first; the window's own
    /// thread then finds it done, or waits for the rest. Bindings not found under their names are
    /// left to the window as before.
    /// </summary>
    public static void PrepareSoon() => _ = Task.Run(static () =>
    {
        try
        {
            if (typeof(Game).Assembly.GetType("Sdl") is not { } sdl) return;
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(sdl.TypeHandle);
            foreach (var nested in sdl.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (nested.IsAbstract && nested.IsSealed) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(nested.TypeHandle);
        }
        catch (TypeInitializationException) { } // the window's own open reports it
    });

    /// <summary>Opens the window and makes its graphics device now, where <see cref="Run"/> would
    /// make them otherwise (throws when there is no device). Needs nothing of the engine, so a
    /// caller can do it while other start-up work runs on workers.</summary>
    public void OpenDevice()
    {
        if (game.GraphicsDevice is not null) return;
        ((IGraphicsDeviceManager)game.Graphics).CreateDevice();
    }

    public DesktopBackend Backend { get; }
    public Game Game => game;
    public GraphicsDeviceManager Graphics => game.Graphics;
    public int FramesRun => framesRun;

    /// <summary>Raised before and after every engine tick (run statistics measure between them).</summary>
    public event Action? FrameStarting;
    public event Action? FrameFinished;
    /// <summary>Raised right after each frame was presented (the buffer swap).</summary>
    public event Action? FramePresented;

    /// <summary>The window's client size when it closed (full screen: the size it would return to).</summary>
    public (int Width, int Height) WindowedSize => fullScreenApplied && windowedWidth > 0
        ? (windowedWidth, windowedHeight)
        : (game.Graphics.PreferredBackBufferWidth, game.Graphics.PreferredBackBufferHeight);

    /// <summary>Runs until the window closes, the game quits or the frame count is reached.
    /// <paramref name="started"/> runs once the device exists (load the first scene there).</summary>
    public void Run(Engine runEngine, Action? started = null)
    {
        if (!ReferenceEquals(runEngine.Backend, Backend)) throw new ArgumentException("the engine must draw through this host's backend", nameof(runEngine));
        engine = runEngine;
        onStarted = started;
        game.Run();
        SendQuit();
    }

    private void OnInitialized()
    {
        Backend.Attach(game.GraphicsDevice);
        DesktopServices.Install(engine!, game);
        ApplyVSync();
        if (SdlLibrary.TryGetGlFunction("glFinish", out var finish, out var why))
            finishDrawing = Marshal.GetDelegateForFunctionPointer<GlFinish>(finish);
        else Log.Warn($"Frames are not finished before the limiter's wait ({why}); the pace follows the swap");
        if (SdlLibrary.TryGetGlFunction("glReadPixels", out var read, out _))
            readPixels = Marshal.GetDelegateForFunctionPointer<GlReadPixels>(read);
        onStarted?.Invoke();
        nextFrameAt = Stopwatch.GetTimestamp();
    }

    private void OnUpdate()
    {
        var e = engine!;
        LimitIfNotPresented();
        if (blankFramesLeft > 0 && !DrawableHasBackBufferSize())
        {
            // The window opens at the platform's default size and is then resized; a GL driver may
            // keep drawing into the old, smaller buffer for a swap or two. Blank frames go first
            // until the buffer has the window's size, so the engine's first frame fills the window.
            blankFramesLeft--;
            return;
        }
        blankFramesLeft = 0;
        HandleWindowKeys();
        ApplyVSync();
        ApplyFullScreen();

        FrameStarting?.Invoke();
        e.Tick();
        FrameFinished?.Invoke();
        framesRun++;

        bool done = options.Frames > 0 && framesRun >= options.Frames;
        if (done && options.ScreenshotPath is { } shot) Backend.SaveScreenshot(shot);
        if (done || e.QuitRequested)
        {
            SendQuit();
            game.Exit();
        }
    }

    private void OnDrawn()
    {
        Backend.FramePresented();
        FramePresented?.Invoke();
    }

    private long nextFrameAt;
    private bool presentedSinceUpdate = true;
    /// <summary>Blank frames still allowed before the first tick (a driver that never takes the
    /// window's size must not hold the game back for ever).</summary>
    private int blankFramesLeft = 8;
    private double swapSeconds;

    /// <summary>The frame limiter when no frame was presented since the last update (a window
    /// that draws nothing must not spin).</summary>
    private void LimitIfNotPresented()
    {
        if (!presentedSinceUpdate) WaitForFrame(0);
        presentedSinceUpdate = false;
    }

    /// <summary>
    /// Waits, right before the buffer swap, so that the frame shows at its due time: what the
    /// player sees is the end of the swap, so the wait ends one (measured, smoothed) swap earlier.
    /// The frame's drawing is finished before the wait (see below), which keeps the swap short. Each frame is due one period after the
    /// previous one was due, so the oversleep of one frame is taken back by the next; after a
    /// hitch of more than a period the schedule starts again from now.
    /// </summary>
    private void BeforeSwap()
    {
        // A software renderer rasterises what the frame queued when it is finished (at the
        // swap unless asked sooner); finishing it here, before the wait, puts that work into the
        // frame's spare time, so the swap after the wait only copies the picture out and the frame
        // shows on time even when rasterising takes longer than usual.
        if (Limited) finishDrawing?.Invoke();
        if (framesRun == 0)
        {
            // The blank frames before the first tick are shown at once: waiting a period for them
            // would only hold back the first real frame.
            nextFrameAt = Stopwatch.GetTimestamp();
            return;
        }
        WaitForFrame(swapSeconds);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFinish();

    /// <summary>glFinish of the window's context (null when SDL does not give it).</summary>
    private GlFinish? finishDrawing;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlReadPixels(int x, int y, int width, int height, int format, int type, ref uint pixel);

    private GlReadPixels? readPixels;

    /// <summary>
    /// Whether the window's GL buffer already reaches the back buffer's far corner: the pixel
    /// there is read into a marked word, and a read outside the buffer the driver draws into
    /// leaves the mark. The first frame's buffer is the size the window opened at; the window was
    /// resized after. A driver that cannot be asked (no glReadPixels) is taken to be ready.
    /// </summary>
    private bool DrawableHasBackBufferSize()
    {
        if (readPixels is null) return true;
        var pp = game.GraphicsDevice.PresentationParameters;
        const int Rgba = 0x1908, UnsignedByte = 0x1401;
        const uint Mark = 0x5A17E55Au;
        uint pixel = Mark;
        readPixels(pp.BackBufferWidth - 1, pp.BackBufferHeight - 1, 1, 1, Rgba, UnsignedByte, ref pixel);
        return pixel != Mark;
    }

    /// <summary>True when the host's own limiter paces the frames (not vsync, not uncapped).</summary>
    private bool Limited => !options.Uncapped && App.VSyncCount <= 0 && App.TargetFrameRate > 0;

    private void Swapped(double seconds)
    {
        presentedSinceUpdate = true;
        // A slow moving average: one heavy frame does not shift the schedule.
        swapSeconds = swapSeconds <= 0 ? seconds : swapSeconds + (Math.Min(seconds, 0.05) - swapSeconds) * 0.1;
    }

    private void WaitForFrame(double early)
    {
        if (App.VSyncCount > 0 && !options.Uncapped) return;
        int fps = options.Uncapped ? 0 : App.TargetFrameRate;
        long now = Stopwatch.GetTimestamp();
        if (fps <= 0)
        {
            nextFrameAt = now;
            return;
        }
        long period = Stopwatch.Frequency / fps;
        nextFrameAt += period;
        if (now - nextFrameAt > period) nextFrameAt = now;
        long until = nextFrameAt - (long)(early * Stopwatch.Frequency);
        while (true)
        {
            double left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) break;
            // Sleep the bulk, spin the last millisecond for an even pace.
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(200);
        }
    }

    private void HandleWindowKeys()
    {
        // Taken from the window's key events, so a tap shorter than a frame still toggles.
        if (f11Pressed && game.IsActive) Screen.FullScreen = !Screen.FullScreen;
        f11Pressed = false;
    }

    private void OnKey(Keys key, bool down)
    {
        if (key != Keys.F11) return;
        if (down && !f11Held) f11Pressed = true; // key repeats while held do not toggle again
        f11Held = down;
    }

    private void ApplyFullScreen()
    {
        if (Screen.FullScreen == fullScreenApplied) return;
        fullScreenApplied = Screen.FullScreen;
        var g = game.Graphics;
        if (fullScreenApplied)
        {
            windowedWidth = g.PreferredBackBufferWidth;
            windowedHeight = g.PreferredBackBufferHeight;
            var mode = game.GraphicsDevice.Adapter.CurrentDisplayMode;
            g.PreferredBackBufferWidth = mode.Width;
            g.PreferredBackBufferHeight = mode.Height;
            g.IsFullScreen = true;
        }
        else
        {
            g.PreferredBackBufferWidth = windowedWidth > 0 ? windowedWidth : options.Width;
            g.PreferredBackBufferHeight = windowedHeight > 0 ? windowedHeight : options.Height;
            g.IsFullScreen = false;
        }
        g.ApplyChanges();
    }

    private void ApplyVSync()
    {
        int v = App.VSyncCount;
        if (v == lastVSync) return;
        lastVSync = v;
        game.Graphics.SynchronizeWithVerticalRetrace = v > 0 && !options.Uncapped;
        game.Graphics.ApplyChanges();
    }

    private void OnResized()
    {
        if (resizing || game.Graphics.IsFullScreen) return;
        var b = game.Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == game.Graphics.PreferredBackBufferWidth && b.Height == game.Graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            game.Graphics.PreferredBackBufferWidth = b.Width;
            game.Graphics.PreferredBackBufferHeight = b.Height;
            game.Graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    private void OnActivated(bool active)
    {
        var e = engine;
        if (e is null) return;
        if (active)
        {
            if (paused) { paused = false; e.Pause(false); }
            if (!focused) { focused = true; e.Focus(true); }
        }
        else
        {
            if (focused) { focused = false; e.Focus(false); }
            if (!paused) { paused = true; e.Pause(true); }
        }
    }

    private void SendQuit()
    {
        if (quitSent || engine is null) return;
        quitSent = true;
        engine.Quit();
    }

    public void Dispose() => game.Dispose();

    /// <summary>The MonoGame side of the host; every callback goes back to the host.</summary>
    private sealed class HostGame : Game
    {
        private readonly WindowHost host;

        public HostGame(WindowHost host)
        {
            this.host = host;
            Graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = host.options.Width,
                PreferredBackBufferHeight = host.options.Height,
                SynchronizeWithVerticalRetrace = App.VSyncCount > 0,
                PreferMultiSampling = false,
                PreferredDepthStencilFormat = Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8,   // stencil: shadows darken once
                GraphicsProfile = Microsoft.Xna.Framework.Graphics.GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = false;
            IsMouseVisible = true;
            Window.AllowUserResizing = true;
            Window.Title = host.options.Title;
            Window.ClientSizeChanged += (_, _) => host.OnResized();
            Window.KeyDown += (_, e) => host.OnKey(e.Key, true);
            Window.KeyUp += (_, e) => host.OnKey(e.Key, false);
            Activated += (_, _) => host.OnActivated(true);
            Deactivated += (_, _) => host.OnActivated(false);
            Exiting += (_, _) => host.SendQuit();
        }

        public GraphicsDeviceManager Graphics { get; }

        protected override void Initialize()
        {
            base.Initialize();
            host.OnInitialized();
        }

        protected override void Update(GameTime gameTime) => host.OnUpdate();

        protected override void Draw(GameTime gameTime)
        {
            // The frame was drawn inside the engine tick; only a frame without a tick needs clearing.
            if (!host.Backend.FrameDrawn) GraphicsDevice.Clear(XColor.Black);
        }

        protected override void EndDraw()
        {
            host.BeforeSwap();
            long t0 = Stopwatch.GetTimestamp();
            base.EndDraw();
            host.Swapped(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            host.OnDrawn();
        }
    }
}
