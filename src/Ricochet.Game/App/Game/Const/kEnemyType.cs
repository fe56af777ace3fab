namespace App.Game.Const;

/// <summary>The enemy placed at the stage's enemy stand points; indexes the enemy templates.</summary>
public enum kEnemyType
{
    Soldier = 0,
    Agent = 1,
    Bear = 2,
    Gorilla = 3,
    Lion = 4,
}
