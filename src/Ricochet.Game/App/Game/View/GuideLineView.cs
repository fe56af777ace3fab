using System.Numerics;

namespace App.Game.View;

/// <summary>A guide line that follows the predicted path through its reflections, cut <see cref="_Length"/> units along it.</summary>
public class GuideLineView : GuideLineViewBase
{
    private const float ZeroLength = 0.00001f;

    /// <summary>Greatest length of path drawn, measured along the path from its first point.</summary>
    internal float _Length = 10.0f;

    private readonly List<Vector3> _points = new();

    /// <summary>The points given to the renderer by the last <see cref="Draw"/>.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public override void Draw(Vector3[] path)
    {
        Cut(path, _Length, _points);
        Show(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points));
    }

    /// <summary>The first <paramref name="length"/> units of <paramref name="path"/> into <paramref name="output"/> (cleared first).</summary>
    public static void Cut(Vector3[] path, float length, List<Vector3> output)
    {
        output.Clear();
        if (path.Length == 0) return;
        output.Add(path[0]);
        var walked = 0f;
        for (var i = 1; i < path.Length; i++)
        {
            var segment = path[i] - path[i - 1];
            var len = segment.Length();
            var total = walked + len;
            if (total >= length)
            {
                var dir = len <= ZeroLength ? Vector3.Zero : segment / len;
                output.Add(path[i - 1] + dir * (length - walked));
                return;
            }
            output.Add(path[i]);
            walked = total;
        }
    }
}
