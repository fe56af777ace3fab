namespace App.Game.TimeScope;

/// <summary>An entry point of the in-game scope: started once the scope's object graph is complete.</summary>
public interface IStartable
{
    void Start();
}
