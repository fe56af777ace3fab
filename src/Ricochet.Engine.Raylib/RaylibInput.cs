using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Input;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Reads mouse, touches and keys from raylib and maps window pixels to game-frame pixels (origin bottom-left)
/// through the letterbox. The desktop reports a pressed left mouse button as one touch point too; that
/// stand-in is not passed on as a touch, so the mouse path stays the only one on a desktop.
/// Presses that were released again before the frame read them are reported too (raylib's key queue and
/// <see cref="MouseButtonEvents"/>), so a quick tap or key press is never lost.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyOfRaylib = KeyMap.ToDictionary(k => (int)k.Raylib, k => k.Key);
    private readonly int[] _prevIds = new int[10];
    private readonly int[] _ids = new int[10];
    private int _prevCount;

    /// <summary>The game frame inside the window: left, top, width, height in window pixels.</summary>
    public Rectangle Frame { get; set; }

    /// <summary>Framebuffer pixels per window unit (above 1 on high-density screens).</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    public Vector2 ToGame(Vector2 window)
    {
        var p = window * PixelScale;
        return new Vector2(p.X - Frame.X, Frame.Height - (p.Y - Frame.Y));
    }

    public void Read(InputFrame frame)
    {
        frame.MousePosition = ToGame(Raylib_cs.Raylib.GetMousePosition());
        frame.MouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.ScrollDelta = Raylib_cs.Raylib.GetMouseWheelMove();
        foreach (var (key, rl) in KeyMap) frame.Keys[(int)key] = Raylib_cs.Raylib.IsKeyDown(rl);
        // raylib queues every key press of the frame, so one already released again is still seen.
        for (var code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (KeyOfRaylib.TryGetValue(code, out var pressed)) frame.KeysPressed[(int)pressed] = true;
        }
        if (MouseButtonEvents.IsInstalled)
        {
            for (var b = 0; b < frame.MousePressed.Length; b++) frame.MousePressed[b] = MouseButtonEvents.TakePressed(b);
        }
        else
        {
            frame.MousePressed[0] = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
            frame.MousePressed[1] = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Right);
            frame.MousePressed[2] = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Middle);
        }
        ReadGamepad(frame);

        var count = Math.Min(_ids.Length, Raylib_cs.Raylib.GetTouchPointCount());
        if (count == 1 && frame.MouseButtons[0]) count = 0;
        for (var i = 0; i < count; i++)
        {
            var id = Raylib_cs.Raylib.GetTouchPointId(i);
            _ids[i] = id;
            var began = Array.IndexOf(_prevIds, id, 0, _prevCount) < 0;
            frame.Touches.Add(new Touch(id, ToGame(Raylib_cs.Raylib.GetTouchPosition(i)), began ? TouchPhase.Began : TouchPhase.Moved));
        }
        for (var i = 0; i < _prevCount; i++)
        {
            if (Array.IndexOf(_ids, _prevIds[i], 0, count) < 0)
                frame.Touches.Add(new Touch(_prevIds[i], frame.MousePosition, TouchPhase.Ended));
        }
        Array.Copy(_ids, _prevIds, count);
        _prevCount = count;
    }

    private static void ReadGamepad(InputFrame frame)
    {
        if (!Raylib_cs.Raylib.IsGamepadAvailable(0))
        {
            frame.GamepadLeftStick = Vector2.Zero;
            Array.Clear(frame.GamepadButtons);
            return;
        }
        // raylib's stick Y grows downwards.
        frame.GamepadLeftStick = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            -Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        foreach (var (button, rl) in ButtonMap) frame.GamepadButtons[(int)button] = Raylib_cs.Raylib.IsGamepadButtonDown(0, rl);
    }

    private static readonly (Ricochet.Engine.Input.GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] ButtonMap =
    {
        (Ricochet.Engine.Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (Ricochet.Engine.Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Ricochet.Engine.Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (Ricochet.Engine.Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Ricochet.Engine.Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (Ricochet.Engine.Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
    };

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
