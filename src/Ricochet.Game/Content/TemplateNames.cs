namespace Ricochet.Game.Content;

/// <summary>Names under which the game's code templates are registered.</summary>
public static class TemplateNames
{
    public const string GuideLineManager = "GuideLineManager";
    public const string ClearFireworks = "Effect/ClearFireworks";

    /// <summary>Shooters, indexed by kPlayerType.</summary>
    public static readonly string[] Players = { "Player/Basket", "Player/Solider", "Player/Hunter", "Player/Hitman" };

    /// <summary>Enemies, indexed by kEnemyType.</summary>
    public static readonly string[] Enemies = { "Enemy/Soldier", "Enemy/Agent", "Enemy/Bear", "Enemy/Gorilla", "Enemy/Lion" };

    /// <summary>Bullets, picked by kPlayerType modulo their count: the ball first, then ordinary bullets.</summary>
    public static readonly string[] Bullets = { "Bullet/0", "Bullet/1", "Bullet/2", "Bullet/3" };

    /// <summary>Hostages, picked by stage number and stand point.</summary>
    public static readonly string[] Rescuers = { "Rescuer/0", "Rescuer/1", "Rescuer/2" };
}
