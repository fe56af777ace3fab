using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Objects;

/// <summary>Small builders for the visible pieces of stage objects.</summary>
internal static class Parts
{
    /// <summary>An empty child at a local position.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(name, parent.Engine);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>A visible primitive as a child: position, scale and optional tilt (Euler degrees) in the parent's space.</summary>
    public static MeshRenderer Mesh(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 localPosition, Vector3 scale, Material material,
        Vector3? euler = null)
    {
        var obj = Child(parent, name, localPosition);
        obj.Transform.LocalScale = scale;
        if (euler is { } e) obj.Transform.LocalRotation = Rotation.Euler(e.X, e.Y, e.Z);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>A flat-coloured material that ignores the light (scenery).</summary>
    public static Material Flat(Rgba color) => new(color) { Unlit = true };

    /// <summary>A lit material.</summary>
    public static Material Lit(Rgba color) => new(color);

    /// <summary>A material that glows in its own colour.</summary>
    public static Material Glow(Rgba color) => new(color, color);
}
