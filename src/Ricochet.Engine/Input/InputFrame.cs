using System.Numerics;

namespace Ricochet.Engine.Input;

/// <summary>The raw state of every input device at one frame, as a backend or a script reports it.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>Buttons pressed since the previous frame, even when already released again (a quick tap).</summary>
    public readonly bool[] MousePressed = new bool[3];
    public readonly List<Touch> Touches = new();
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Keys pressed since the previous frame, even when already released again.</summary>
    public readonly bool[] KeysPressed = new bool[(int)Key.Count];
    public float ScrollDelta;
    /// <summary>The first gamepad's left stick, each axis in [−1, 1], +X right, +Y up; zero without a gamepad.</summary>
    public Vector2 GamepadLeftStick;
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>Forgets the presses of the frame, keeping what is held.</summary>
    public void ClearPresses()
    {
        Array.Clear(MousePressed);
        Array.Clear(KeysPressed);
    }

    public void CopyTo(InputFrame other)
    {
        other.MousePosition = MousePosition;
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(MousePressed, other.MousePressed, MousePressed.Length);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(KeysPressed, other.KeysPressed, KeysPressed.Length);
        other.ScrollDelta = ScrollDelta;
        other.GamepadLeftStick = GamepadLeftStick;
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
    }
}

/// <summary>Supplies the input state of each frame (a window backend, or a script under the headless host).</summary>
public interface IInputSource
{
    void Read(InputFrame frame);
}
