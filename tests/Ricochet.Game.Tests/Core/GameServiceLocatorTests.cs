/*
 * Checks how the static service locator stores the in-game controller and tells its listeners
 * about it. The tests locate fake controllers, count or record what the callback sees, and read
 * the controller back through the getter. Since controller and callbacks live in static state, the
 * constructor and Dispose both reset it, so nothing leaks in from an earlier test or out to a
 * later one.
 */
using App.Core.Const;
using App.Core.Controller;
using App.Core.Service;
using R3;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.Core;

public sealed class GameServiceLocatorTests : IDisposable
{
    public GameServiceLocatorTests() => GameServiceLocator.Reset();

    public void Dispose() => GameServiceLocator.Reset();

    [Fact]
    public void Before_any_locate_there_is_no_controller()
    {
        Assert.Null(GameServiceLocator.GetGameController());
    }

    [Fact]
    public void Each_locate_replaces_the_controller_and_fires_the_callback_which_reads_the_new_one()
    {
        var seen = new List<IInGameController?>();
        GameServiceLocator.OnLocatedGameController += () => seen.Add(GameServiceLocator.GetGameController());
        var first = new FakeInGameController();
        var second = new FakeInGameController();

        GameServiceLocator.LocateGameController(first);
        GameServiceLocator.LocateGameController(second);

        // The callback reads the getter while it runs, so the order matters: if the event fired
        // before the controller was stored, the list would be null, first.
        Assert.Equal(new IInGameController?[] { first, second }, seen);
        Assert.Same(second, GameServiceLocator.GetGameController());
    }

    [Fact]
    public void Locating_without_callbacks_stores_the_controller_and_a_removed_callback_is_not_called()
    {
        var calls = 0;
        void Handler() => calls++;
        var controller = new FakeInGameController();

        GameServiceLocator.LocateGameController(controller);
        GameServiceLocator.OnLocatedGameController += Handler;
        GameServiceLocator.OnLocatedGameController -= Handler;
        // The same controller is located again, now with the handler added and removed, so a count
        // above 0 would mean the removal had no effect.
        GameServiceLocator.LocateGameController(controller);

        Assert.Same(controller, GameServiceLocator.GetGameController());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Reset_forgets_the_controller_and_the_callbacks()
    {
        var calls = 0;
        GameServiceLocator.OnLocatedGameController += () => calls++;
        GameServiceLocator.LocateGameController(new FakeInGameController());

        GameServiceLocator.Reset();
        Assert.Null(GameServiceLocator.GetGameController());
        GameServiceLocator.LocateGameController(new FakeInGameController());

        // The single call comes from the locate before Reset; the second locate would make it 2 if
        // the callback had survived.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_late_status_subscriber_gets_the_current_status_and_the_later_changes_only()
    {
        var controller = new FakeInGameController();
        controller.Status = Define.kInGameStatus.PlayStart;
        controller.Status = Define.kInGameStatus.Playing;
        var received = new List<Define.kInGameStatus>();
        IDisposable? subscription = null;
        // Subscribing inside the callback is the late subscription: the controller has already
        // gone through PlayStart to Playing by then.
        GameServiceLocator.OnLocatedGameController += () =>
            subscription = GameServiceLocator.GetGameController()!.ObservableStatus.Subscribe(received.Add);

        GameServiceLocator.LocateGameController(controller);
        controller.Status = Define.kInGameStatus.WillClear;
        controller.Status = Define.kInGameStatus.Clear;
        subscription?.Dispose();
        controller.Status = Define.kInGameStatus.Retry;

        // PlayStart was overwritten before the subscription and Retry came after its disposal, so
        // neither appears; Playing is the value replayed on subscribing.
        Assert.Equal(new[] { Define.kInGameStatus.Playing, Define.kInGameStatus.WillClear, Define.kInGameStatus.Clear }, received);
    }
}
