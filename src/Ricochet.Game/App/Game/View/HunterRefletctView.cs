using System.Numerics;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// Mirrors a rifle shooter: the root turns half a turn about the vertical and the body is reflected by a negated X
/// scale, so front and back swap while heights and the side facing the camera stay; the aiming anchor, the rifle and
/// the launcher follow the reflection.
/// </summary>
public class HunterRefletctView : Component, IPlayerReflectView
{
    internal Transform? _root;
    internal Transform? _bodyTransform;
    internal Transform? _anchorRotation;
    internal Transform? _rifleTransform;
    internal Transform? _launcherTransform;

    private Vector3 _orgRootLocalAngles;
    private Vector3 _orgBodyScale;
    private Vector3 _orgBodyLocalPosition;
    private Vector3 _orgAnchorRotationLocalPosition;
    private Vector3 _orgRifleLocalPosition;
    private Vector3 _orgLauncherLocalPosition;
    private bool _isOn;
    private bool _isSetup;

    public bool IsReflect => _isOn;

    private Transform Root => _root ?? Transform;

    /// <summary>Records the reference pose the first time; later calls do nothing.</summary>
    public void Setup()
    {
        if (_isSetup) return;
        _isSetup = true;
        _orgRootLocalAngles = Root.LocalEulerAngles;
        if (_bodyTransform != null)
        {
            _orgBodyScale = _bodyTransform.LocalScale;
            _orgBodyLocalPosition = _bodyTransform.LocalPosition;
        }
        if (_anchorRotation != null) _orgAnchorRotationLocalPosition = _anchorRotation.LocalPosition;
        if (_rifleTransform != null) _orgRifleLocalPosition = _rifleTransform.LocalPosition;
        if (_launcherTransform != null) _orgLauncherLocalPosition = _launcherTransform.LocalPosition;
    }

    public void Setup(bool needReflect)
    {
        Setup();
        if (needReflect) On();
    }

    public void On()
    {
        if (_isOn) return;
        Setup();
        _isOn = true;
        Root.LocalEulerAngles = _orgRootLocalAngles + new Vector3(0f, 180f, 0f);
        if (_bodyTransform != null)
        {
            _bodyTransform.LocalScale = NegateX(_orgBodyScale);
            _bodyTransform.LocalPosition = NegateX(_orgBodyLocalPosition);
        }
        if (_anchorRotation != null) _anchorRotation.LocalPosition = NegateX(_orgAnchorRotationLocalPosition);
        if (_rifleTransform != null) _rifleTransform.LocalPosition = NegateX(_orgRifleLocalPosition);
        if (_launcherTransform != null) _launcherTransform.LocalPosition = NegateX(_orgLauncherLocalPosition);
    }

    public void Off()
    {
        if (!_isOn) return;
        _isOn = false;
        Root.LocalEulerAngles = _orgRootLocalAngles;
        if (_bodyTransform != null)
        {
            _bodyTransform.LocalScale = _orgBodyScale;
            _bodyTransform.LocalPosition = _orgBodyLocalPosition;
        }
        if (_anchorRotation != null) _anchorRotation.LocalPosition = _orgAnchorRotationLocalPosition;
        if (_rifleTransform != null) _rifleTransform.LocalPosition = _orgRifleLocalPosition;
        if (_launcherTransform != null) _launcherTransform.LocalPosition = _orgLauncherLocalPosition;
    }

    private static Vector3 NegateX(Vector3 v) => new(-v.X, v.Y, v.Z);
}
