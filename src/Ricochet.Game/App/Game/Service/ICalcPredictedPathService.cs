using System.Numerics;

namespace App.Game.Service;

/// <summary>Computes the mirror-reflected polyline that a shot follows from a launch point.</summary>
public interface ICalcPredictedPathService
{
    /// <summary>
    /// The origin followed by the hit points in order, possibly followed by one far end point; never empty.
    /// The path ends at a surface whose tag is in <paramref name="ignoreTags"/>, after <paramref name="maxReflectionCount"/>
    /// hits, or where a ray meets nothing within reach.
    /// </summary>
    Vector3[] Execute(Vector3 origin, Vector3 direction, int maxReflectionCount, int layerMask, string[] ignoreTags);
}
