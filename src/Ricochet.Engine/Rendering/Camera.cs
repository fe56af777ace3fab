using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;

namespace Ricochet.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward axis (+Z) with a vertical field of view. Screen
/// points are game-frame pixels (origin bottom-left, <see cref="EngineContext.Screen"/>), with z the distance
/// along the view axis. <see cref="Rect"/> is the part of the frame the camera draws into; conversions follow it.
/// </summary>
public sealed class Camera : RenderComponent
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Rgba ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in ascending depth; the first enabled one with the lowest depth is the main camera.</summary>
    public int Depth { get; set; }

    /// <summary>The main camera of the current engine, or null.</summary>
    public static Camera? Main => EngineContext.HasCurrent ? RenderWorld.Of(EngineContext.Current).MainCamera : null;

    private ViewportRect _rect = ViewportRect.Full;

    /// <summary>
    /// The part of the game frame the camera draws into, as fractions of its width and height from the bottom-left
    /// (the whole frame by default); clamped to the frame.
    /// </summary>
    public ViewportRect Rect
    {
        get => _rect;
        set => _rect = value.Clamped();
    }

    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect
    {
        get
        {
            var h = Engine.Screen.Height * _rect.Height;
            return h > 0f ? Engine.Screen.Width * _rect.Width / h : 1f;
        }
    }

    private float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        var t = TanHalf;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        var x = _rect.X * w + (local.X / (z * t * Aspect) + 1f) * 0.5f * _rect.Width * w;
        var y = _rect.Y * h + (local.Y / (z * t) + 1f) * 0.5f * _rect.Height * h;
        return new Vector3(x, y, local.Z);
    }

    /// <summary>The world point at screen (x, y) and distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ViewDirection(screen.X, screen.Y) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var v = ViewDirection(screen.X, screen.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(v * NearClip, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(v, rot)));
    }

    // Direction in camera space with z = 1.
    private Vector3 ViewDirection(float sx, float sy)
    {
        var w = Math.Max(1, Engine.Screen.Width) * _rect.Width;
        var h = Math.Max(1, Engine.Screen.Height) * _rect.Height;
        sx -= _rect.X * Math.Max(1, Engine.Screen.Width);
        sy -= _rect.Y * Math.Max(1, Engine.Screen.Height);
        var t = TanHalf;
        return new Vector3((sx / w * 2f - 1f) * t * Aspect, (sy / h * 2f - 1f) * t, 1f);
    }

    protected override void Register(RenderWorld world) => world.Cameras.Add(this);
    protected override void Unregister(RenderWorld world) => world.Cameras.Remove(this);
}
