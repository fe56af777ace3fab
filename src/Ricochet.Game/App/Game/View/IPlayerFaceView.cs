namespace App.Game.View;

/// <summary>A character's face.</summary>
public interface IPlayerFaceView
{
    void Glad();

    void Dead();
}
