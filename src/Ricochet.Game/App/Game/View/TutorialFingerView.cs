using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>The tutorial hand shown on the first stage until the first touch; hidden from creation.</summary>
public class TutorialFingerView : Component
{
    private SceneObject? _fingerObject;
    private bool _isShown;

    /// <summary>The hand's object; the view's own object when not set.</summary>
    internal SceneObject? _finger
    {
        get => _fingerObject;
        set
        {
            _fingerObject = value;
            value?.SetActive(_isShown);
        }
    }

    public bool IsShown => _isShown;

    private bool _started;

    protected override void Awake() => SetShown(false);

    // A scene may set the hand after creation: the view's own object is hidden only from the first frame.
    protected override void Start()
    {
        _started = true;
        if (_fingerObject == null) SceneObject.SetActive(_isShown);
    }

    public virtual void Show() => SetShown(true);

    public virtual void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        _isShown = shown;
        (_fingerObject ?? (_started ? SceneObject : null))?.SetActive(shown);
    }
}
