/*
 * Stands in for the in-game controller: a test sets Status to push a value to subscribers and
 * reads Calls to see, in order, which methods were invoked.
 */
using App.Core.Const;
using App.Core.Controller;
using R3;

namespace Ricochet.Game.Tests.TestSupport;

/// <summary>An in-game controller whose status the test moves.</summary>
internal sealed class FakeInGameController : IInGameController
{
    private readonly ReactiveProperty<Define.kInGameStatus> _status = new(Define.kInGameStatus.Title);

    public Observable<Define.kInGameStatus> ObservableStatus => _status;

    public Define.kInGameStatus Status
    {
        get => _status.Value;
        // Assigning the status it already has notifies nobody, as ReactiveProperty skips equal
        // values.
        set => _status.Value = value;
    }

    public List<string> Calls { get; } = new();

    public void Prepare(int stageNo, bool fromRetry, Action callback)
    {
        Calls.Add($"Prepare({stageNo},{fromRetry})");
        // Runs the callback before returning, so preparation completes within the call.
        callback();
    }

    public void DidTransitionIn() => Calls.Add(nameof(DidTransitionIn));
    public void PlayStart() => Calls.Add(nameof(PlayStart));
    public void Skip() => Calls.Add(nameof(Skip));
    public void ChangeSkin() => Calls.Add(nameof(ChangeSkin));
}
