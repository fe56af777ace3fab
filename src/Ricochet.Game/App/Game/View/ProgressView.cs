using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>A row of stage-progress marks: the first marks of the row are lit as the stages of a round are played.</summary>
public class ProgressView : Component
{
    /// <summary>The marks, in order.</summary>
    internal ProgressMarkView[] _markViews = Array.Empty<ProgressMarkView>();

    private int _total;
    private int _currentProgress;

    /// <summary>Marks in use.</summary>
    public int Total => _total;

    /// <summary>Marks switched on.</summary>
    public int CurrentProgress => _currentProgress;

    /// <summary>Uses the first <paramref name="total"/> marks (the rest are hidden), all switched off.</summary>
    public void Setup(int total)
    {
        _total = total;
        _currentProgress = 0;
        for (var i = 0; i < _markViews.Length; i++)
        {
            _markViews[i].SceneObject.SetActive(i < total);
            _markViews[i].Off();
        }
    }

    /// <summary>Lights the marks of the stages before <paramref name="stageNo"/> in its round; without marks in use, nothing.</summary>
    public void SetStageNo(int stageNo)
    {
        if (_total <= 0)
        {
            Engine.Log.Warning("[ProgressView] SetStageNo before Setup; no marks are in use");
            return;
        }
        _currentProgress = (stageNo - 1) % _total;
        for (var i = 0; i < _markViews.Length; i++)
        {
            if (i < _currentProgress) _markViews[i].On();
            else _markViews[i].Off();
        }
    }

    /// <summary>Lights the next mark.</summary>
    public void Proceed()
    {
        if (_currentProgress < 0 || _currentProgress >= _markViews.Length) return;
        _markViews[_currentProgress].On();
        _currentProgress++;
    }
}
