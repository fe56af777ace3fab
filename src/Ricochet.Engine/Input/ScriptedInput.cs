using System.Numerics;

namespace Ricochet.Engine.Input;

/// <summary>
/// An input script for the headless host: pointer and key states keyed by frame number. A state holds
/// until the next scripted change, like a real mouse.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<long, List<Action<InputFrame>>> _steps = new();
    private readonly InputFrame _state = new();
    private readonly Func<long> _frame;

    /// <param name="frameCounter">The frame number being sampled (the engine's next frame count).</param>
    public ScriptedInput(Func<long> frameCounter) => _frame = frameCounter;

    public ScriptedInput At(long frame, Action<InputFrame> change)
    {
        if (!_steps.TryGetValue(frame, out var list)) _steps[frame] = list = new List<Action<InputFrame>>();
        list.Add(change);
        return this;
    }

    public ScriptedInput PointerDown(long frame, Vector2 position) => At(frame, f => { f.MousePosition = position; f.MouseButtons[0] = true; });
    public ScriptedInput PointerMove(long frame, Vector2 position) => At(frame, f => f.MousePosition = position);
    public ScriptedInput PointerUp(long frame, Vector2 position) => At(frame, f => { f.MousePosition = position; f.MouseButtons[0] = false; });

    /// <summary>A press and release: down on <paramref name="frame"/>, up on the next frame.</summary>
    public ScriptedInput Tap(long frame, Vector2 position) => PointerDown(frame, position).PointerUp(frame + 1, position);

    /// <summary>A press and release between two frames, as a touchpad's tap-to-click gives: the button is never seen held.</summary>
    public ScriptedInput TapWithinFrame(long frame, Vector2 position) =>
        At(frame, f => { f.MousePosition = position; f.MouseButtons[0] = false; f.MousePressed[0] = true; });

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames, released after.</summary>
    public ScriptedInput Drag(long frame, Vector2 from, Vector2 to, int frames)
    {
        PointerDown(frame, from);
        for (var i = 1; i <= frames; i++) PointerMove(frame + i, Vector2.Lerp(from, to, i / (float)frames));
        return PointerUp(frame + frames + 1, to);
    }

    public ScriptedInput KeyDown(long frame, Key key) => At(frame, f => f.Keys[(int)key] = true);
    public ScriptedInput KeyUp(long frame, Key key) => At(frame, f => f.Keys[(int)key] = false);
    public ScriptedInput KeyPress(long frame, Key key) => KeyDown(frame, key).KeyUp(frame + 1, key);

    /// <summary>A key pressed and released between two frames.</summary>
    public ScriptedInput KeyPressWithinFrame(long frame, Key key) => At(frame, f => { f.Keys[(int)key] = false; f.KeysPressed[(int)key] = true; });
    /// <summary>The mouse wheel turns by <paramref name="notches"/> on <paramref name="frame"/> only.</summary>
    public ScriptedInput Scroll(long frame, float notches) =>
        At(frame, f => f.ScrollDelta = notches).At(frame + 1, f => f.ScrollDelta = 0f);

    public ScriptedInput Stick(long frame, Vector2 leftStick) => At(frame, f => f.GamepadLeftStick = leftStick);
    public ScriptedInput ButtonDown(long frame, GamepadButton button) => At(frame, f => f.GamepadButtons[(int)button] = true);
    public ScriptedInput ButtonUp(long frame, GamepadButton button) => At(frame, f => f.GamepadButtons[(int)button] = false);

    public void Read(InputFrame frame)
    {
        var now = _frame();
        while (_steps.Count > 0)
        {
            var first = _steps.First();
            if (first.Key > now) break;
            foreach (var change in first.Value) change(_state);
            _steps.Remove(first.Key);
        }
        _state.CopyTo(frame);
        _state.ClearPresses();
    }
}
