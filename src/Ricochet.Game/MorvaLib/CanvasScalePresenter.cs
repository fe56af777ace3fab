using Ricochet.Engine.Core;
using Ricochet.Engine.UI;

namespace MorvaLib;

/// <summary>
/// Scales a user-interface layer by the screen's shape: by width on screens at least 1.77777 times as tall as wide,
/// by height at 1.33333 or less, interpolated linearly between. Follows the window when it changes size.
/// </summary>
public sealed class CanvasScalePresenter : Component
{
    internal CanvasScaler? _uiScaler;
    private (int W, int H) _screen;

    /// <summary>The width-or-height match for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float Match(float width, float height) =>
        width <= 0f ? 0f : Math.Clamp((1.77777f - height / width) / 0.44444f, 0f, 1f);

    protected override void Awake() => Apply();

    /// <summary>Sets the scaler to drive (for layers built in code, where it is known only after creation).</summary>
    public void Scale(CanvasScaler scaler)
    {
        _uiScaler = scaler;
        Apply();
    }

    protected override void Update()
    {
        if (_screen != (Engine.Screen.Width, Engine.Screen.Height)) Apply();
    }

    private void Apply()
    {
        _screen = (Engine.Screen.Width, Engine.Screen.Height);
        if (_uiScaler != null) _uiScaler.MatchWidthOrHeight = Match(_screen.W, _screen.H);
    }
}
