namespace App.Game.View;

/// <summary>A character view that follows what its presenter shows.</summary>
public interface IPlayerBehaviourView
{
    /// <summary>Binds this view to its presenter.</summary>
    void SetPlayerView(IStageTargetView view);
}
