using System.Numerics;

namespace App.Game.View;

/// <summary>A guide line of one straight ray of <see cref="RayLength"/> units in the shot's first direction; reflections are ignored.</summary>
public class GuideStraightLineView : GuideLineViewBase
{
    public const float RayLength = 50.0f;
    private const float ZeroLength = 0.00001f;

    private readonly Vector3[] _points = new Vector3[2];

    /// <summary>The two points given to the renderer by the last visible <see cref="Draw"/>.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public override void Draw(Vector3[] path)
    {
        if (path.Length < 2)
        {
            Hide();
            return;
        }
        var d = path[1] - path[0];
        var len = d.Length();
        var dir = len <= ZeroLength ? Vector3.Zero : d / len;
        _points[0] = path[0];
        _points[1] = path[0] + dir * RayLength;
        Show(_points);
    }
}
