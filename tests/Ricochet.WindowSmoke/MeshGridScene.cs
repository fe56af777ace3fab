using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

/// <summary>
/// A grid of unlit boxes seen straight on, each in a colour of its own, so that a capture shows whether every mesh
/// was drawn in its own place and colour: <see cref="Columns"/> × <see cref="Rows"/> opaque boxes, more than one draw
/// batch holds, some of them mirrored, and a last row of half-transparent white boxes over the black background.
/// </summary>
public static class MeshGridScene
{
    public const int Columns = 8;
    public const int Rows = 9;
    public const float Spacing = 0.9f;
    public const float Size = 0.5f;
    public const float CameraDistance = 12f;
    public const float FieldOfView = 60f;

    /// <summary>The colour of the opaque box in column <paramref name="c"/> and row <paramref name="r"/> (row 0 at the bottom).</summary>
    public static Rgba ColourOf(int c, int r) => new((c + 1) / (float)Columns, (r + 1) / (float)Rows, (c + r) % 2 == 0 ? 0.25f : 0.75f);

    /// <summary>The world position of the box in column <paramref name="c"/> and row <paramref name="r"/>.</summary>
    public static Vector3 PositionOf(int c, int r) => new((c - (Columns - 1) / 2f) * Spacing, (r - Rows / 2f) * Spacing, 0f);

    public static void Register(EngineContext engine)
    {
        engine.Scenes.Register("MeshGrid", _ => Build());
        engine.Scenes.LoadSceneAsync("MeshGrid");
    }

    private static void Build()
    {
        var cameraObj = new SceneObject("Main Camera");
        cameraObj.Transform.Position = new Vector3(0f, 0f, -CameraDistance);
        cameraObj.Transform.LookAt(Vector3.Zero);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearColor = new Rgba(0f, 0f, 0f);

        for (var r = 0; r <= Rows; r++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var obj = new SceneObject($"Box {c},{r}");
                obj.Transform.Position = PositionOf(c, r);
                // Every third box mirrored along x: its faces wind the other way round.
                var mirror = (c + 3 * r) % 3 == 0 ? -1f : 1f;
                obj.Transform.LocalScale = new Vector3(mirror * Size, Size, Size);
                var mesh = obj.AddComponent<MeshRenderer>();
                mesh.Mesh = PrimitiveMesh.Box;
                var colour = r < Rows ? ColourOf(c, r) : new Rgba(1f, 1f, 1f, 0.5f);
                mesh.Material = new Material(colour) { Unlit = true };
            }
        }
    }
}
