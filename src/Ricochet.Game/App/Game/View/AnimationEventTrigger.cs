using R3;
using Ricochet.Engine.Animation;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Turns the clip event "OnFrameEvent" of the animator on its object into a stream.</summary>
public class AnimationEventTrigger : Component, IAnimationEventReceiver
{
    /// <summary>Name of the clip event that this component answers.</summary>
    public const string EventName = nameof(OnFrameEvent);

    private readonly Subject<Unit> _onEvent = new();

    /// <summary>One event per call of <see cref="OnFrameEvent"/>.</summary>
    public Observable<Unit> ObservableOnEvent => _onEvent;

    /// <summary>Publishes one event; clips call it by name.</summary>
    public void OnFrameEvent()
    {
        if (!_onEvent.IsDisposed) _onEvent.OnNext(Unit.Default);
    }

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        if (name == EventName) OnFrameEvent();
    }

    protected override void OnDestroy() => _onEvent.Dispose();
}
