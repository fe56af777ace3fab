using System.Numerics;
using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>
/// A shooter's guide line, created from the template resource "GuideLineManager". <see cref="_guideLineObjects"/> holds
/// one line object per <see cref="kGuideLine"/> value; the style of the playing data is chosen once, before the first
/// frame, and every <see cref="Draw"/> and <see cref="Hide"/> goes to that style's view.
/// </summary>
public class GuideLineManager : Component
{
    /// <summary>Line objects indexed by <see cref="kGuideLine"/>.</summary>
    internal SceneObject[] _guideLineObjects = Array.Empty<SceneObject>();

    private IGuideLineView? _guideLineView;
    private bool _selected;

    /// <summary>The selected style's view; null before the first frame or when the template lacks it.</summary>
    public IGuideLineView? SelectedView => _guideLineView;

    protected override void Start() => Select();

    public virtual void Draw(Vector3[] path)
    {
        Select();
        _guideLineView?.Draw(path);
    }

    public virtual void Hide()
    {
        Select();
        _guideLineView?.Hide();
    }

    // Runs once; a Draw before the first frame selects early so that it is not lost.
    private void Select()
    {
        if (_selected) return;
        _selected = true;
        for (var i = 0; i < _guideLineObjects.Length; i++) _guideLineObjects[i]?.SetActive(false);
        if (_guideLineObjects.Length == 0) return;
        var style = (int)PlayingDataManager.I.GuideLine;
        if ((uint)style >= (uint)_guideLineObjects.Length || _guideLineObjects[style] == null)
        {
            Engine.Log.Error("[GuideLineManager] no line object for the style " + (kGuideLine)style);
            return;
        }
        _guideLineView = _guideLineObjects[style].GetComponent<IGuideLineView>();
        if (_guideLineView == null) Engine.Log.Error("[GuideLineManager] the line object of " + (kGuideLine)style + " has no line view");
    }
}
