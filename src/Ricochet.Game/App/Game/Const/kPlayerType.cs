namespace App.Game.Const;

/// <summary>The shooter of a stage; indexes the shooter templates (and the bullet templates modulo their count).</summary>
public enum kPlayerType
{
    Basket = 0,
    Solider = 1,
    Hunter = 2,
    Hitman = 3,
}
