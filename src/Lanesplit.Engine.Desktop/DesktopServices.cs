using Microsoft.Xna.Framework;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Connects the engine's services to the window's devices. The window host calls
/// <see cref="Install"/> once, after the Game initialised and the backend was attached.
/// Each desktop service adds its one line here.
/// </summary>
public static class DesktopServices
{
    public static void Install(Engine engine, Game game)
    {
        Input.Source = new MonoGameInputSource(game);
        DesktopAudioOutput.Install(engine);
        OverlayRenderer.Install(engine);
        UiRenderer.Install(engine);
        _ = engine;
    }
}
