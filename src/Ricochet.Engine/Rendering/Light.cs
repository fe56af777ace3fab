using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>A directional light shining along its transform's forward axis.</summary>
public sealed class Light : RenderComponent
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;

    protected override void Register(RenderWorld world) => world.Lights.Add(this);
    protected override void Unregister(RenderWorld world) => world.Lights.Remove(this);
}
