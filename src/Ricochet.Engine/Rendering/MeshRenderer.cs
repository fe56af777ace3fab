namespace Ricochet.Engine.Rendering;

/// <summary>Draws a primitive mesh with the object's transform, lit by the scene's directional light.</summary>
public sealed class MeshRenderer : RenderComponent
{
    private Material[] _materials = { new() };

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>The material slots; the first is the one drawn, the others are kept for swapping looks.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : new[] { new Material() };
    }

    public Material Material
    {
        get => _materials[0];
        set => _materials[0] = value ?? new Material();
    }

    /// <summary>Hides the mesh without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    protected override void Register(RenderWorld world) => world.Meshes.Add(this);
    protected override void Unregister(RenderWorld world) => world.Meshes.Remove(this);
}
