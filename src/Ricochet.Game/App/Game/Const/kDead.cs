namespace App.Game.Const;

/// <summary>How a target dies when hit.</summary>
public enum kDead
{
    Blood = 0,
    Clash = 1,
    Explosion = 2,
}
