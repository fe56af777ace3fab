using App.Core.Controller;

namespace App.Core.Service;

/// <summary>
/// Hands the in-game controller of the stage scene to the game flow. Each stage scene locates its own
/// controller; the last one located is kept until the next replaces it.
/// </summary>
public static class GameServiceLocator
{
    private static IInGameController? _mGameController;

    /// <summary>Fired after every <see cref="LocateGameController"/>.</summary>
    public static event Action? OnLocatedGameController;

    /// <summary>Stores <paramref name="gameController"/>, then fires <see cref="OnLocatedGameController"/>.</summary>
    public static void LocateGameController(IInGameController gameController)
    {
        _mGameController = gameController;
        OnLocatedGameController?.Invoke();
    }

    /// <summary>The controller located last; null until a stage scene has located one.</summary>
    public static IInGameController? GetGameController() => _mGameController;

    /// <summary>
    /// Forgets the controller and every callback. The locator lives for the whole process; tests and tools that
    /// start a fresh engine run in the same process call this first.
    /// </summary>
    public static void Reset()
    {
        _mGameController = null;
        OnLocatedGameController = null;
    }
}
