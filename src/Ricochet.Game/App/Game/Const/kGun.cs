namespace App.Game.Const;

/// <summary>The gun kind carried by the shooter's shoot event.</summary>
public enum kGun
{
    Normal = 0,
    Laser = 1,
}
