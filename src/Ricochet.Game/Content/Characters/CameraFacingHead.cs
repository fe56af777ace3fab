using System.Numerics;
using MorvaLib;
using Ricochet.Engine.Core;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.Rendering;

namespace Ricochet.Game.Content.Characters;

/// <summary>
/// Turns a character's head meshes part of the way towards the camera, so that a face seen side-on still shows both
/// eyes. It stops once the character's ragdoll is on.
/// </summary>
public sealed class CameraFacingHead : Component
{
    /// <summary>Share of the turn towards the camera (0 none, 1 full).</summary>
    internal float _Weight = 0.6f;
    /// <summary>Greatest turn, degrees.</summary>
    internal float _MaxYaw = 60f;
    /// <summary>The character's ragdoll; while it is on the head is left alone.</summary>
    internal RagdollToggle? _ragdoll;

    protected override void LateUpdate()
    {
        if (_ragdoll != null && _ragdoll.IsRagdoll) return;
        var camera = RenderWorld.Of(Engine).MainCamera;
        var parent = Transform.Parent;
        if (camera == null || parent == null) return;
        // Through the parent's full matrix, so that a head inside a mirrored body still turns towards the camera.
        var toCamera = Vector3.TransformNormal(camera.Transform.Position - Transform.Position, parent.WorldToLocalMatrix);
        if (toCamera.X * toCamera.X + toCamera.Z * toCamera.Z < 1e-6f) return;
        var yaw = MathF.Atan2(toCamera.X, toCamera.Z) * 180f / MathF.PI;
        yaw = Math.Clamp(yaw * _Weight, -_MaxYaw, _MaxYaw);
        Transform.LocalRotation = Rotation.Euler(0f, yaw, 0f);
    }
}
