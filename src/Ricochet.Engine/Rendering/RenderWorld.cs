using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>
/// What the backend draws: the enabled cameras, lights, meshes, polylines and particle systems of one engine.
/// It also advances the particle systems once per frame in the late-frame phase.
/// </summary>
public sealed class RenderWorld : ILateFrameSystem
{
    internal RenderWorld() { }

    /// <summary>The render world of <paramref name="engine"/> (registered when the engine starts).</summary>
    public static RenderWorld Of(EngineContext engine) => engine.RequireService<RenderWorld>();

    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<MeshRenderer> Meshes { get; } = new();
    public List<PolylineRenderer> Polylines { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();

    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public Rgba AmbientColor { get; set; } = new(0.38f, 0.4f, 0.45f);

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    public void LateFrame(float deltaTime)
    {
        for (var i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Simulate(deltaTime);
    }
}
