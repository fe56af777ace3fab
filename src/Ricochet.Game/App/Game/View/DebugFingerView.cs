using System.Numerics;
using App.Core.Manager;
using R3;
using Ricochet.Engine.Core;
using Ricochet.Engine.Rendering;

namespace App.Game.View;

/// <summary>
/// A marker that follows the touch while the playing data's show-finger option is on (for screen recordings). It is
/// placed on the world plane at the camera's distance from z = 0. <see cref="_marker"/> is the marker (the view's own
/// object when not set); <see cref="_camera"/> the in-game camera (the main camera when not set).
/// </summary>
public class DebugFingerView : Component
{
    internal Camera? _camera;

    private SceneObject? _markerObject;
    private IDisposable? _needSubscription;
    private bool _need;
    private bool _isShown;

    /// <summary>The marker's object.</summary>
    internal SceneObject? _marker
    {
        get => _markerObject;
        set
        {
            _markerObject = value;
            value?.SetActive(_isShown);
        }
    }

    public bool IsShown => _isShown;

    protected override void Awake()
    {
        _needSubscription = PlayingDataManager.I.ObservableNeedShowFinger.Subscribe(need =>
        {
            _need = need;
            if (!need) Hide();
        });
    }

    private bool _started;

    protected override void Start()
    {
        _started = true;
        Hide();
    }

    /// <summary>Shows the marker at <paramref name="touchPosition"/> (screen pixels) while the option is on.</summary>
    public virtual void Touch(Vector3 touchPosition)
    {
        if (!_need) return;
        Show();
        var camera = _camera ?? RenderWorld.Of(Engine).MainCamera;
        if (camera == null) return;
        var distance = -camera.Transform.Position.Z;
        Marker.Transform.Position = camera.ScreenToWorldPoint(new Vector3(touchPosition.X, touchPosition.Y, distance));
    }

    public virtual void TouchEnd() => Hide();

    public virtual void Show()
    {
        _isShown = true;
        Marker.SetActive(true);
    }

    public virtual void Hide()
    {
        _isShown = false;
        // Before the first frame the view's own object stays as the scene built it; the marker may come later.
        if (_markerObject != null || _started) Marker.SetActive(false);
    }

    private SceneObject Marker => _markerObject ?? SceneObject;

    protected override void OnDestroy() => _needSubscription?.Dispose();
}
