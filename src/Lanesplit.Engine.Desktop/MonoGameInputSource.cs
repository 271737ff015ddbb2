using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// The window's devices as an engine input source: the keyboard, the mouse as the pointer (and as
/// one touch, which the engine derives from button 0), the wheel in notches, and the first gamepad
/// if one is connected: its sticks, triggers and buttons as the sample's pad; for the menus the
/// d-pad also acts as the arrow keys, B as Escape and Start as Enter.
/// <para>The polled states lose a tap whose press and release both fall between two frames, so the
/// presses and releases are also taken as they happen: keys from the window's buffered
/// <c>KeyDown</c>/<c>KeyUp</c> events, mouse buttons from an event watch on SDL's queue
/// (<see cref="SdlPointerButtons"/>), and handed to the engine, which gives each its own frame.</para>
/// </summary>
public sealed class MonoGameInputSource : IInputSource
{
    private const float StickDeadZone = 0.15f;
    private const int MaxQueuedKeys = 64;

    private static readonly (XKeys From, Key To)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<XKeys, Key> KeyLookup = KeyMap.ToDictionary(static m => m.From, static m => m.To);

    private readonly Game game;
    private readonly SdlPointerButtons? pointerButtons;
    private readonly (Key Key, bool Down)[] keyQueue = new (Key, bool)[MaxQueuedKeys];
    private int keyCount;
    private int lastWheel;
    private bool wheelKnown;

    public MonoGameInputSource(Game game)
    {
        this.game = game;
        game.Window.KeyDown += (_, e) => QueueKey(e.Key, true);
        game.Window.KeyUp += (_, e) => QueueKey(e.Key, false);
        pointerButtons = SdlPointerButtons.TryStart(out string why);
        if (pointerButtons is null) Log.Warn($"Input: mouse clicks shorter than a frame may be lost ({why})");
    }

    /// <summary>When false (the window lost focus) keys and buttons read as released.</summary>
    public bool OnlyWhenActive { get; set; } = true;

    public void Sample(InputSample sample)
    {
        bool active = !OnlyWhenActive || game.IsActive;

        var mouse = Mouse.GetState(game.Window);
        sample.PointerPosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
        int wheel = mouse.ScrollWheelValue;
        if (wheelKnown && active) sample.ScrollDelta = (wheel - lastWheel) / 120f;
        lastWheel = wheel;
        wheelKnown = true;
        pointerButtons?.Drain(sample, active);
        if (active)
            for (int i = 0; i < keyCount; i++) sample.AddKeyEvent(keyQueue[i].Key, keyQueue[i].Down);
        keyCount = 0;
        if (!active) return;

        sample.SetButton(0, mouse.LeftButton == ButtonState.Pressed);
        sample.SetButton(1, mouse.RightButton == ButtonState.Pressed);
        sample.SetButton(2, mouse.MiddleButton == ButtonState.Pressed);

        var kb = Keyboard.GetState();
        var map = KeyMap;
        for (int i = 0; i < map.Length; i++)
            if (kb.IsKeyDown(map[i].From)) sample.SetKey(map[i].To);

        // Polled every frame, so a pad plugged in mid-run is read from its first frame.
        var pad = GamePad.GetState(PlayerIndex.One);
        if (!pad.IsConnected) return;
        var p = sample.Pad;
        p.Connected = true;
        p.SetAxis(PadAxis.LeftStickX, DeadZone(pad.ThumbSticks.Left.X));
        p.SetAxis(PadAxis.LeftStickY, DeadZone(pad.ThumbSticks.Left.Y));
        p.SetAxis(PadAxis.RightStickX, DeadZone(pad.ThumbSticks.Right.X));
        p.SetAxis(PadAxis.RightStickY, DeadZone(pad.ThumbSticks.Right.Y));
        p.SetAxis(PadAxis.LeftTrigger, pad.Triggers.Left);
        p.SetAxis(PadAxis.RightTrigger, pad.Triggers.Right);
        var b = pad.Buttons;
        p.SetButton(PadButton.A, b.A == ButtonState.Pressed);
        p.SetButton(PadButton.B, b.B == ButtonState.Pressed);
        p.SetButton(PadButton.X, b.X == ButtonState.Pressed);
        p.SetButton(PadButton.Y, b.Y == ButtonState.Pressed);
        p.SetButton(PadButton.LeftShoulder, b.LeftShoulder == ButtonState.Pressed);
        p.SetButton(PadButton.RightShoulder, b.RightShoulder == ButtonState.Pressed);
        p.SetButton(PadButton.Back, b.Back == ButtonState.Pressed);
        p.SetButton(PadButton.Start, b.Start == ButtonState.Pressed);
        p.SetButton(PadButton.LeftStick, b.LeftStick == ButtonState.Pressed);
        p.SetButton(PadButton.RightStick, b.RightStick == ButtonState.Pressed);
        p.SetButton(PadButton.DPadUp, pad.DPad.Up == ButtonState.Pressed);
        p.SetButton(PadButton.DPadDown, pad.DPad.Down == ButtonState.Pressed);
        p.SetButton(PadButton.DPadLeft, pad.DPad.Left == ButtonState.Pressed);
        p.SetButton(PadButton.DPadRight, pad.DPad.Right == ButtonState.Pressed);
        // The menus are driven by keys: the d-pad moves like the arrows, B backs out, Start confirms.
        if (pad.DPad.Left == ButtonState.Pressed) sample.SetKey(Key.Left);
        if (pad.DPad.Right == ButtonState.Pressed) sample.SetKey(Key.Right);
        if (pad.DPad.Up == ButtonState.Pressed) sample.SetKey(Key.Up);
        if (pad.DPad.Down == ButtonState.Pressed) sample.SetKey(Key.Down);
        if (b.B == ButtonState.Pressed) sample.SetKey(Key.Escape);
        if (b.Start == ButtonState.Pressed) sample.SetKey(Key.Enter);
    }

    private static float DeadZone(float v) => MathF.Abs(v) > StickDeadZone ? v : 0f;

    /// <summary>The engine key for a MonoGame key (None when the engine has no such key).</summary>
    public static Key Map(XKeys key) => KeyLookup.GetValueOrDefault(key, Key.None);

    // The window raises its key events on the game's thread while MonoGame pumps events, before Update.
    private void QueueKey(XKeys key, bool down)
    {
        var k = Map(key);
        if (k != Key.None && keyCount < MaxQueuedKeys) keyQueue[keyCount++] = (k, down);
    }

    private static (XKeys, Key)[] BuildKeyMap()
    {
        var list = new List<(XKeys, Key)>();
        for (int i = 0; i < 26; i++) list.Add((XKeys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((XKeys.D0 + i, Key.D0 + i));
            list.Add((XKeys.NumPad0 + i, Key.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((XKeys.F1 + i, Key.F1 + i));
        list.AddRange(
        [
            (XKeys.Up, Key.Up), (XKeys.Down, Key.Down), (XKeys.Left, Key.Left), (XKeys.Right, Key.Right),
            (XKeys.Space, Key.Space), (XKeys.Enter, Key.Enter), (XKeys.Escape, Key.Escape), (XKeys.Tab, Key.Tab),
            (XKeys.Back, Key.Backspace), (XKeys.LeftShift, Key.LeftShift), (XKeys.RightShift, Key.RightShift),
            (XKeys.LeftControl, Key.LeftControl), (XKeys.RightControl, Key.RightControl),
            (XKeys.LeftAlt, Key.LeftAlt), (XKeys.RightAlt, Key.RightAlt),
            (XKeys.Insert, Key.Insert), (XKeys.Delete, Key.Delete), (XKeys.Home, Key.Home), (XKeys.End, Key.End),
            (XKeys.PageUp, Key.PageUp), (XKeys.PageDown, Key.PageDown),
            (XKeys.Add, Key.KeypadPlus), (XKeys.Subtract, Key.KeypadMinus), (XKeys.Multiply, Key.KeypadMultiply),
            (XKeys.Divide, Key.KeypadDivide), (XKeys.Decimal, Key.KeypadPeriod),
            (XKeys.OemMinus, Key.Minus), (XKeys.OemPlus, Key.Equals), (XKeys.OemComma, Key.Comma),
            (XKeys.OemPeriod, Key.Period), (XKeys.OemQuestion, Key.Slash), (XKeys.OemPipe, Key.Backslash),
            (XKeys.OemSemicolon, Key.Semicolon), (XKeys.OemQuotes, Key.Quote),
            (XKeys.OemOpenBrackets, Key.LeftBracket), (XKeys.OemCloseBrackets, Key.RightBracket),
            (XKeys.OemTilde, Key.BackQuote), (XKeys.CapsLock, Key.CapsLock),
        ]);
        return list.ToArray();
    }
}
