using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tweening;

namespace MorvaLib.Helper;

/// <summary>Shakes a scene object's position for half a second, then calls back.</summary>
public static class ShakeHelper
{
    private const float Duration = 0.5f;
    private const int Vibrato = 10;
    private const float Randomness = 90f;

    /// <summary>Shakes along X and Y by <paramref name="strong"/>.</summary>
    public static Sequence Execute(SceneObject target, float strong, Action? callback) =>
        Execute(target, new Vector3(strong, strong, 0f), callback);

    /// <summary>Shakes along X and Z by <paramref name="strong"/>; the vertical position never moves.</summary>
    public static Sequence ExecuteFixY(SceneObject target, float strong, Action? callback) =>
        Execute(target, new Vector3(strong, 0f, strong), callback);

    /// <summary>Shakes by <paramref name="strong"/> per axis, fading out towards the end, then calls <paramref name="callback"/>.</summary>
    public static Sequence Execute(SceneObject target, Vector3 strong, Action? callback)
    {
        var tweens = TweenRunner.Of(target.Engine);
        var sequence = tweens.Sequence();
        sequence.Append(tweens.Shake(target.Transform, Duration, strong, Vibrato, Randomness, fadeOut: true));
        if (callback != null) sequence.AppendCallback(callback);
        return sequence;
    }
}
