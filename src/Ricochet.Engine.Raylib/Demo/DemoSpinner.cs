using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Engine.Raylib.Demo;

/// <summary>Turns its object about an axis at a steady rate.</summary>
internal sealed class DemoSpinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 45f, 0f);

    protected internal override void Update() => Transform.Rotate(DegreesPerSecond * Engine.Time.DeltaTime);
}
