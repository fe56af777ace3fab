using System.Numerics;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Content.Characters;

/// <summary>The named parts of a built character and their rest poses, which the procedural clips move from.</summary>
internal sealed class CharacterRig
{
    private readonly Dictionary<string, (Vector3 Position, Quaternion Rotation)> _rest = new(StringComparer.Ordinal);
    private string[]? _restListFor;
    private (string Bone, Vector3 Position, Quaternion Rotation)[] _restList = Array.Empty<(string, Vector3, Quaternion)>();

    public CharacterRig(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>The limb every other hangs from (hips or torso).</summary>
    public SceneObject Pelvis { get; set; } = null!;
    public SceneObject Chest { get; set; } = null!;
    public SceneObject Head { get; set; } = null!;
    /// <summary>The head's meshes (not a limb): turned towards the camera, carries the face.</summary>
    public SceneObject HeadVisual { get; set; } = null!;
    /// <summary>The face's animated parts sit below it.</summary>
    public SceneObject Face { get; set; } = null!;
    public float HeadRadius { get; set; }
    /// <summary>Height of the head's centre above the feet, at rest.</summary>
    public float HeadHeight { get; set; }

    /// <summary>The aiming pivot of an armed character, turned by touch on the shooter.</summary>
    public SceneObject? AimAnchor { get; set; }
    /// <summary>Below the anchor: what the shooting animation kicks (weapon and arms).</summary>
    public SceneObject? Hold { get; set; }
    /// <summary>The gun or ball carried, with its gun view.</summary>
    public SceneObject? Gun { get; set; }
    /// <summary>Where shots start, along its forward direction.</summary>
    public SceneObject? Muzzle { get; set; }

    public List<SceneObject> Limbs { get; } = new();

    /// <summary>The whole-body capsule's height and radius.</summary>
    public float BodyHeight { get; set; } = 2f;
    public float BodyRadius { get; set; } = 0.4f;

    /// <summary>Records the current local poses of every named part below the root as their rest poses.</summary>
    public void CaptureRest()
    {
        _rest.Clear();
        _restListFor = null;
        Capture(Root.Transform);
    }

    public Vector3 RestPosition(string bone) => _rest.TryGetValue(bone, out var r) ? r.Position : Vector3.Zero;

    public Quaternion RestRotation(string bone) => _rest.TryGetValue(bone, out var r) ? r.Rotation : Quaternion.Identity;

    public bool Has(string bone) => _rest.ContainsKey(bone);

    /// <summary>The rest pose of a part, if the rig has it (identity and the origin otherwise).</summary>
    public bool TryRest(string bone, out Vector3 position, out Quaternion rotation)
    {
        if (_rest.TryGetValue(bone, out var r))
        {
            (position, rotation) = r;
            return true;
        }
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>
    /// The rest poses of <paramref name="bones"/> in order, those the rig lacks left out unless
    /// <paramref name="includeMissing"/> (then at the origin, unturned). Kept until the rest is captured again.
    /// </summary>
    public ReadOnlySpan<(string Bone, Vector3 Position, Quaternion Rotation)> RestPoses(string[] bones, bool includeMissing)
    {
        if (!ReferenceEquals(_restListFor, bones))
        {
            var list = new List<(string, Vector3, Quaternion)>(bones.Length);
            foreach (var bone in bones)
            {
                if (TryRest(bone, out var position, out var rotation) || includeMissing) list.Add((bone, position, rotation));
            }
            _restList = list.ToArray();
            _restListFor = bones;
        }
        return _restList;
    }

    private void Capture(Transform t)
    {
        foreach (var child in t.Children)
        {
            _rest.TryAdd(child.Name, (child.LocalPosition, child.LocalRotation));
            Capture(child);
        }
    }
}
