using App.Core.Const;
using R3;

namespace App.Core.Controller;

/// <summary>The in-game scene as the game controller sees it.</summary>
public interface IInGameController
{
    /// <summary>The stage's status: a new subscriber receives the current value, then every change.</summary>
    Observable<Define.kInGameStatus> ObservableStatus { get; }

    /// <summary>Builds stage <paramref name="stageNo"/> and calls <paramref name="callback"/> once it is ready.</summary>
    void Prepare(int stageNo, bool fromRetry, Action callback);

    /// <summary>The stage has been revealed on screen.</summary>
    void DidTransitionIn();

    void PlayStart();

    /// <summary>Ends the running stage as cleared.</summary>
    void Skip();

    /// <summary>Replaces the shooter with a fresh one of the current shooter type.</summary>
    void ChangeSkin();
}
