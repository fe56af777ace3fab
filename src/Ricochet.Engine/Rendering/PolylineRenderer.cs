using System.Numerics;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>
/// A line through points, drawn as a camera-facing strip of the given width (metres), its colour blended from
/// <see cref="StartColor"/> to <see cref="EndColor"/> and its width from <see cref="StartWidth"/> to <see cref="EndWidth"/>.
/// </summary>
public sealed class PolylineRenderer : RenderComponent
{
    private Vector3[] _points = new Vector3[8];

    public int PositionCount { get; private set; }

    /// <summary>Points are world positions; otherwise they are local to the transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White;

    public float Width
    {
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Rgba Color
    {
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, PositionCount);

    public void SetPositionCount(int count)
    {
        count = Math.Max(0, count);
        if (count > _points.Length) Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
        PositionCount = count;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)PositionCount ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        SetPositionCount(positions.Length);
        positions.CopyTo(_points);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    protected override void Register(RenderWorld world) => world.Polylines.Add(this);
    protected override void Unregister(RenderWorld world) => world.Polylines.Remove(this);
}
