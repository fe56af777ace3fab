namespace App.Game.Const;

/// <summary>The scenery theme of the in-game scene.</summary>
public enum kLocation
{
    Gym = 0,
    Sky = 1,
    Mount = 2,
}
