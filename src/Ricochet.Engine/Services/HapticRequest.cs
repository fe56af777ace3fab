namespace Ricochet.Engine.Services;

/// <summary>One haptic that the game asked the device for, with the frame in which it was asked.</summary>
public readonly record struct HapticRequest(HapticKind Kind, int Style, long Frame);
