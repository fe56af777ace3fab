using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Marks an enemy authored into a stage piece; the game gives its scene object an enemy presenter.</summary>
public class FindEnemyView : Component
{
}
