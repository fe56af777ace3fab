using App.Core.Manager;
using App.Game.Const;
using Ricochet.Engine.Core;

namespace Ricochet.Game.Content.Objects;

/// <summary>Sets the run's location to the one a stage names, when the stage is created.</summary>
public sealed class StageLocation : Component
{
    internal kLocation _Location;

    /// <summary>The location this stage is played in.</summary>
    public kLocation Location => _Location;

    protected override void Awake() => PlayingDataManager.I.Location = _Location;
}
