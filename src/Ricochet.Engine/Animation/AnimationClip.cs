namespace Ricochet.Engine.Animation;

/// <summary>
/// A procedural clip: a function of normalized time (0 to 1) that poses named bones, its length in seconds,
/// whether it loops, and events fired when playback passes their normalized times.
/// </summary>
public sealed class AnimationClip
{
    private readonly Action<AnimationPose, float> _pose;

    public AnimationClip(string name, float length, bool loop, Action<AnimationPose, float> pose)
    {
        Name = name;
        Length = length > 0f ? length : 0.001f;
        Loop = loop;
        _pose = pose;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Adds an event at <paramref name="normalizedTime"/> (0 to 1) of each cycle.</summary>
    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        Events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), name));
        return this;
    }

    internal void Sample(AnimationPose pose, float normalizedTime) => _pose(pose, normalizedTime);
}

/// <summary>A named event in a clip at a normalized time.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);
