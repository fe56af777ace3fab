namespace HapticPlugin;

/// <summary>Impact haptics by strength.</summary>
public enum ImpactFeedback
{
    Light = 0,
    Midium = 1,
    Heavy = 2,
}
