using System.Numerics;
using MorvaLib.EditorUtils;

namespace MorvaLib;

/// <summary>The route given by the <see cref="PathGenerator"/> on the same object (none: an empty route).</summary>
public sealed class MorvaPathGeneratorWrapper : AbstractPathProvider
{
    public override Vector3[] GetPath() => GetComponent<PathGenerator>()?.GetPoints() ?? Array.Empty<Vector3>();
}
