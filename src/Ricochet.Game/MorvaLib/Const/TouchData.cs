using System.Numerics;

namespace MorvaLib.Const;

/// <summary>One touch event.</summary>
/// <param name="Position">Screen position in pixels; z is 0 for a finger, the pointer's z for the mouse.</param>
/// <param name="OnUI">The pointer is over a user-interface widget.</param>
public readonly record struct TouchData(Vector3 Position, bool OnUI);
