/*
 * Starts a mover on a route's points, or logs an error and leaves the object still when either is
 * missing.
 */
using MorvaLib;
using Ricochet.Engine.Core;

namespace App.Game.View;

/// <summary>Sets a moving stage object off along its route.</summary>
internal static class StageMover
{
    public static void Start(Component owner, MoveAlongPositionsController? mover, AbstractPathProvider? path)
    {
        if (mover == null || path == null)
        {
            // With both missing, the message names only the mover.
            owner.Engine.Log.Error("[" + owner.GetType().Name + "] " + owner.Name + " lacks its " + (mover == null ? "mover" : "route") + "; it stays where it is");
            return;
        }
        mover.SetPositions(path.GetPath());
        mover.Play();
    }
}
