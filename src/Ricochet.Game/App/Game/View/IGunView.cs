namespace App.Game.View;

/// <summary>A gun's firing effect.</summary>
public interface IGunView
{
    void Shoot();
}
