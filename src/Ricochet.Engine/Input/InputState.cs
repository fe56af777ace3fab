using System.Numerics;

namespace Ricochet.Engine.Input;

/// <summary>
/// Pointer and keyboard state of the current frame, sampled once at its start. Positions are game-frame
/// pixels with the origin at the bottom-left. The left mouse button stands in for the first finger
/// wherever no touch screen reports touches.
/// <para>A press the source saw between two frames is never lost: a button or key pressed and released within
/// one frame reads as held for that frame and released at the next, and one released and pressed again within
/// a frame reads as released now and pressed at the next.</para>
/// </summary>
public sealed class InputState
{
    private InputFrame _current = new();
    private InputFrame _previous = new();
    private readonly bool[] _pendingMouse = new bool[3];
    private readonly bool[] _pendingKeys = new bool[(int)Key.Count];

    public IInputSource? Source { get; set; }

    public Vector3 MousePosition => new(_current.MousePosition, 0f);
    public float ScrollDelta => _current.ScrollDelta;
    public int TouchCount => _current.Touches.Count;
    public Touch GetTouch(int index) => _current.Touches[index];

    public bool GetMouseButton(int button) => (uint)button < 3 && _current.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _current.MouseButtons[button] && !_previous.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !_current.MouseButtons[button] && _previous.MouseButtons[button];

    public bool GetKey(Key key) => _current.Keys[(int)key];
    public bool GetKeyDown(Key key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    /// <summary>The first gamepad's left stick, each axis in [−1, 1]; zero without a gamepad.</summary>
    public Vector2 GamepadLeftStick => _current.GamepadLeftStick;
    public bool GetGamepadButton(GamepadButton button) => _current.GamepadButtons[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => _current.GamepadButtons[(int)button] && !_previous.GamepadButtons[(int)button];

    /// <summary>
    /// Hides this frame's pointer (and with <paramref name="keys"/> the keyboard and gamepad) from the game: an overlay of the
    /// platform, such as a full-screen advertisement, took them. Called by input systems right after sampling.
    /// </summary>
    internal void Withhold(bool keys)
    {
        Array.Clear(_current.MouseButtons);
        _current.Touches.Clear();
        _current.ScrollDelta = 0f;
        if (!keys) return;
        Array.Clear(_current.Keys);
        Array.Clear(_current.GamepadButtons);
        _current.GamepadLeftStick = System.Numerics.Vector2.Zero;
    }

    internal void Sample()
    {
        (_previous, _current) = (_current, _previous);
        if (Source == null)
        {
            _previous.CopyTo(_current);
            _current.ClearPresses();
            _current.Touches.Clear();
            _current.ScrollDelta = 0f;
            return;
        }
        _current.Touches.Clear();
        _current.ScrollDelta = 0f;
        _current.ClearPresses();
        Source.Read(_current);
        KeepPresses(_current.MouseButtons, _current.MousePressed, _previous.MouseButtons, _pendingMouse);
        KeepPresses(_current.Keys, _current.KeysPressed, _previous.Keys, _pendingKeys);
    }

    /// <summary>Turns presses that the held state no longer shows into a frame held and a release after it.</summary>
    private static void KeepPresses(bool[] held, bool[] pressed, bool[] wasHeld, bool[] pending)
    {
        for (var i = 0; i < held.Length; i++)
        {
            if (pending[i])
            {
                // The second press of a release and press within the last frame: held now.
                pending[i] = false;
                held[i] = true;
                continue;
            }
            if (!pressed[i]) continue;
            if (!wasHeld[i])
            {
                // Pressed and released within the frame: held for this frame, released at the next.
                held[i] = true;
            }
            else
            {
                // Held last frame and pressed again since: it was released in between. Released now, pressed at the
                // next frame (held from then on if it still is).
                held[i] = false;
                pending[i] = true;
            }
        }
    }
}
