using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Raylib;
using Ricochet.Engine.Rendering;
using Material = Raylib_cs.Material;

namespace Ricochet.Bench.Suites;

/// <summary>
/// Meshes drawn the way a developer draws them with raylib alone: one <see cref="Raylib.DrawMesh"/> per mesh, the
/// material's albedo colour set before each. The baselines of the window suites draw a scene's meshes with it.
/// </summary>
internal static class BareRaylib
{
    /// <summary>One mesh: its shape (an index into the meshes it is drawn with), raylib model matrix, colour and emitted colour.</summary>
    public readonly record struct MeshDraw(int Shape, Matrix4x4 Model, Color Colour, Vector3 Emission);

    /// <summary>The shown meshes of <paramref name="world"/>, each with the shape <paramref name="shapeOf"/> picks for it.</summary>
    public static List<MeshDraw> Meshes(RenderWorld world, Func<MeshRenderer, int> shapeOf)
    {
        var draws = new List<MeshDraw>();
        foreach (var m in world.Meshes)
        {
            if (!m.Visible || !m.Enabled || !m.SceneObject.ActiveInHierarchy) continue;
            var e = m.Material.Emission is { } em ? new Vector3(em.R, em.G, em.B) * em.A : Vector3.Zero;
            draws.Add(new MeshDraw(shapeOf(m), RaylibConvert.Matrix(m.Transform.LocalToWorldMatrix), RaylibConvert.Colour(m.Material.Color), e));
        }
        return draws;
    }

    /// <summary>The raylib camera of <paramref name="world"/>'s main camera.</summary>
    public static Camera3D Camera(RenderWorld world) =>
        SceneRenderer.ToRaylib(world.MainCamera ?? throw new InvalidOperationException("the scene has no camera"));

    /// <summary>
    /// Draws every mesh with <paramref name="material"/>; when <paramref name="emissionLocation"/> is a uniform of its
    /// shader, the emitted colour goes there (set only when it changes). Returns the triangles drawn.
    /// </summary>
    public static unsafe int DrawMeshes(List<MeshDraw> draws, Mesh[] shapes, Material material, int emissionLocation = -1)
    {
        var triangles = 0;
        var emission = new Vector3(float.NaN);
        foreach (var d in draws)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Colour;
            if (emissionLocation >= 0 && d.Emission != emission)
            {
                emission = d.Emission;
                Raylib.SetShaderValue(material.Shader, emissionLocation, emission, ShaderUniformDataType.Vec3);
            }
            var mesh = shapes[d.Shape];
            Raylib.DrawMesh(mesh, material, d.Model);
            triangles += mesh.TriangleCount;
        }
        return triangles;
    }
}
