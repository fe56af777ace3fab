namespace App.Game.Const;

/// <summary>The shooter of a stage; indexes the shooter templates (and the bullet templates modulo their count).</summary>
public enum kPlayerType
{
    Basket = 0,
    Solider = 1,
    Hunter = 2,
    Hitman = 3,
}

/// <summary>The enemy placed at the stage's enemy stand points; indexes the enemy templates.</summary>
public enum kEnemyType
{
    Soldier = 0,
    Agent = 1,
    Bear = 2,
    Gorilla = 3,
    Lion = 4,
}

/// <summary>How a target dies when hit.</summary>
public enum kDead
{
    Blood = 0,
    Clash = 1,
    Explosion = 2,
}

/// <summary>Guide-line style; indexes the guide-line styles.</summary>
public enum kGuideLine
{
    Short = 0,
    Long = 1,
    Straight = 2,
    None = 3,
}

/// <summary>The gun kind carried by the shooter's shoot event.</summary>
public enum kGun
{
    Normal = 0,
    Laser = 1,
}

/// <summary>The scenery theme of the in-game scene.</summary>
public enum kLocation
{
    Gym = 0,
    Sky = 1,
    Mount = 2,
}
