using System.Numerics;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Mirrors the basketball shooter by turning its root half a turn about the vertical.</summary>
public class BasketRefletctView : Component, IPlayerReflectView
{
    /// <summary>The character's root whose local rotation is turned; the view's own object when not set.</summary>
    internal Transform? _root;

    private bool _isOn;
    private bool _isSetup;
    private Vector3 _orgRootLocalAngles;

    public bool IsReflect => _isOn;

    private Transform Root => _root ?? Transform;

    /// <summary>Records the reference pose the first time; later calls do nothing.</summary>
    public void Setup()
    {
        if (_isSetup) return;
        _isSetup = true;
        _orgRootLocalAngles = Root.LocalEulerAngles;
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
    }

    public void Off()
    {
        if (!_isOn) return;
        _isOn = false;
        Root.LocalEulerAngles = _orgRootLocalAngles;
    }
}
