namespace Ricochet.Engine.Input;

/// <summary>Buttons of the first gamepad, named by their place (south is the lower face button).</summary>
public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    Start,
    Select,
    Count,
}
