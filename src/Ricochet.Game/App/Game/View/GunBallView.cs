namespace App.Game.View;

/// <summary>The ball held by the basketball shooter: on a shot it plays its launch particles and leaves the hands.</summary>
public class GunBallView : GunView
{
    public override void Shoot()
    {
        base.Shoot();
        SceneObject.SetActive(false);
    }
}
