/*
 * Pins down the state a play session carries between stages: stage number, retry state, previous
 * rotation, and the options that can be cycled or toggled. Plain properties are asserted directly,
 * while observable ones go through Record, which subscribes and collects values in a list that
 * keeps growing as the test goes on. The streams replay their current value on subscribing, so
 * every recorded list begins with the value held at that moment.
 */
using System.Numerics;
using App.Core.Const;
using App.Core.Manager;
using App.Game.Const;
using R3;

namespace Ricochet.Game.Tests.Core;

public sealed class PlayingDataManagerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// starts from the initial values.
    /// </summary>
    private readonly PlayingDataManager _data = new();

    [Fact]
    public void Starts_with_the_initial_values_of_a_fresh_run()
    {
        Assert.False(_data.IsFirstLaunch);
        Assert.Equal(0, _data.StageNo);
        Assert.False(_data.IsRetry);
        Assert.Equal(0, _data.RetryCount);
        Assert.True(_data.WithClear);
        Assert.Equal(kPlayerType.Basket, _data.PlayerType);
        Assert.Equal(kEnemyType.Soldier, _data.EnemyType);
        Assert.Equal(kLocation.Gym, _data.Location);
        Assert.Equal(kGuideLine.Long, _data.GuideLine);
        Assert.False(_data.NeedUsePrevRotationData);
        Assert.False(_data.PrevIsReflect);
        // The initial rotation has all four components at zero, which differs from
        // Quaternion.Identity, whose W is 1.
        Assert.Equal(new Quaternion(0f, 0f, 0f, 0f), _data.PrevLocalRotation);
        Assert.False(_data.HideLineAfterFiring);
        Assert.Equal(new[] { kCoinDrawStatus.None }, Record(_data.OnChangeCoinDrawStatus));
        Assert.Equal(new[] { false }, Record(_data.ObservableNeedShowFinger));
        Assert.Equal(new[] { false }, Record(_data.ObservableNeedCameraCloseToTarget));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(7, 6)]
    public void PrevStage_goes_back_one_stage_but_never_below_1_and_clears_the_retry_state(int stage, int expected)
    {
        _data.SetStage(stage);
        // Retrying first gives PrevStage a retry state to clear; without it AssertNoRetry would
        // pass on the initial values alone.
        _data.Retry();

        _data.PrevStage();

        Assert.Equal(expected, _data.StageNo);
        AssertNoRetry();
    }

    [Fact]
    public void Retries_count_up_and_NextStage_resets_them_and_moves_on()
    {
        _data.SetStage(4);
        _data.Retry();
        _data.Retry();
        Assert.True(_data.IsRetry);
        Assert.True(_data.NeedUsePrevRotationData);
        // Each Retry adds one to the count and leaves the stage at 4; only the later NextStage
        // moves it, to 5.
        Assert.Equal(2, _data.RetryCount);
        Assert.Equal(4, _data.StageNo);

        _data.NextStage();

        AssertNoRetry();
        Assert.Equal(5, _data.StageNo);
    }

    [Fact]
    public void CancelRetry_clears_the_retry_state_and_keeps_the_stage_while_SetStage_keeps_the_retry_state()
    {
        _data.SetStage(3);
        _data.Retry();
        // Jumping from stage 3 to 9 this way leaves the count at 1, so clearing the retry state is
        // left to CancelRetry, which in turn leaves the stage at 9.
        _data.SetStage_Debug(9);
        Assert.Equal(9, _data.StageNo);
        Assert.Equal(1, _data.RetryCount);

        _data.CancelRetry();

        AssertNoRetry();
        Assert.Equal(9, _data.StageNo);
    }

    [Theory]
    [InlineData(false, kCoinDrawStatus.UpdateNoAnimation)]
    [InlineData(true, kCoinDrawStatus.UpdateWithAnimation)]
    public void Each_coin_redraw_request_reaches_the_subscribers_even_when_repeated(bool withAnimation, kCoinDrawStatus update)
    {
        var seen = new List<kCoinDrawStatus>();
        using var _ = _data.OnChangeCoinDrawStatus.Subscribe(seen.Add);

        _data.RedrawCoinText(withAnimation);
        _data.RedrawCoinText(withAnimation);

        // Every request publishes its update and then falls back to None. On a stream that skips
        // equal values, the second identical request would be lost without that None in between.
        Assert.Equal(new[] { kCoinDrawStatus.None, update, kCoinDrawStatus.None, update, kCoinDrawStatus.None }, seen);
    }

    /// <summary>
    /// Each row runs one step past a full cycle, so the wrap and the step after it are both seen.
    /// Location has three values and starts at 0, giving 1, 2, 0, 1; the guide line starts at Long,
    /// which is 1, so its first step gives 2.
    /// </summary>
    [Theory]
    [InlineData("Location", new[] { 1, 2, 0, 1 })]
    [InlineData("PlayerSkin", new[] { 1, 2, 3, 0, 1 })]
    [InlineData("EnemySkin", new[] { 1, 2, 3, 4, 0, 1 })]
    [InlineData("GuideLine", new[] { 2, 3, 0, 1, 2 })]
    public void Cycling_an_option_walks_the_values_in_order_and_wraps_to_the_first(string option, int[] expected)
    {
        var seen = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            // Any name without a case of its own runs the guide line, so a new option needs both a
            // case and a row.
            switch (option)
            {
                case "Location": _data.ChangeLocation(); seen.Add((int)_data.Location); break;
                case "PlayerSkin": _data.ChangePlayerSkin(); seen.Add((int)_data.PlayerType); break;
                case "EnemySkin": _data.ChangeEnemySkin(); seen.Add((int)_data.EnemyType); break;
                default: _data.ChangeGuideLine(); seen.Add((int)_data.GuideLine); break;
            }
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Cycled_options_publish_each_new_value()
    {
        var locations = Record(_data.ObservableLocation);
        var players = Record(_data.ObservablePlayerType);
        var enemies = Record(_data.ObservableEnemyType);

        _data.ChangeLocation();
        _data.ChangePlayerSkin();
        // Lion is the last enemy type, so assigning it directly makes the next change wrap to
        // Soldier in a single step.
        _data.EnemyType = kEnemyType.Lion;
        _data.ChangeEnemySkin();

        Assert.Equal(new[] { kLocation.Gym, kLocation.Sky }, locations);
        Assert.Equal(new[] { kPlayerType.Basket, kPlayerType.Solider }, players);
        Assert.Equal(new[] { kEnemyType.Soldier, kEnemyType.Lion, kEnemyType.Soldier }, enemies);
    }

    [Fact]
    public void Assigning_the_current_value_publishes_nothing()
    {
        var players = Record(_data.ObservablePlayerType);
        var locations = Record(_data.ObservableLocation);
        var fingers = Record(_data.ObservableNeedShowFinger);

        // Basket, Gym and false are the initial values, so these assignments change nothing, and
        // the second Hunter repeats the first; only one new value is published in all.
        _data.PlayerType = kPlayerType.Basket;
        _data.PlayerType = kPlayerType.Hunter;
        _data.PlayerType = kPlayerType.Hunter;
        _data.Location = kLocation.Gym;
        _data.SetNeedShowFinger(false);

        Assert.Equal(new[] { kPlayerType.Basket, kPlayerType.Hunter }, players);
        Assert.Equal(new[] { kLocation.Gym }, locations);
        Assert.Equal(new[] { false }, fingers);
    }

    [Fact]
    public void A_late_subscriber_gets_the_current_value_and_the_later_changes_only()
    {
        _data.PlayerType = kPlayerType.Solider;
        _data.PlayerType = kPlayerType.Hitman;

        var players = Record(_data.ObservablePlayerType);
        _data.PlayerType = kPlayerType.Basket;

        // Solider was replaced before anyone subscribed, so the list starts at Hitman.
        Assert.Equal(new[] { kPlayerType.Hitman, kPlayerType.Basket }, players);
    }

    [Fact]
    public void Toggles_invert_their_option()
    {
        var fingers = Record(_data.ObservableNeedShowFinger);

        _data.ToggleNeedShowFinger();
        _data.ToggleNeedShowFinger();
        _data.SetNeedShowFinger(true);
        _data.ToggleClearMode();
        _data.ToggleHideLineAfterFiring();

        // The first false is the replayed initial value; the two toggles add true and false, and
        // the explicit set adds the last true.
        Assert.Equal(new[] { false, true, false, true }, fingers);
        Assert.False(_data.WithClear);
        Assert.True(_data.HideLineAfterFiring);
    }

    [Fact]
    public void Previous_rotation_data_is_stored_as_given()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

        _data.SetPrevRotationData(rotation, true);
        _data.IsFirstLaunch = true;

        // The comparison is exact, so the rotation has to come back without being normalised or
        // recomputed.
        Assert.Equal(rotation, _data.PrevLocalRotation);
        Assert.True(_data.PrevIsReflect);
        Assert.True(_data.IsFirstLaunch);
    }

    /// <summary>
    /// Shared by the tests of PrevStage, NextStage and CancelRetry, each of which has to reset
    /// these three values together.
    /// </summary>
    private void AssertNoRetry()
    {
        Assert.False(_data.IsRetry);
        Assert.False(_data.NeedUsePrevRotationData);
        Assert.Equal(0, _data.RetryCount);
    }

    /// <summary>
    /// The subscription is not kept, so the returned list stays live for the rest of the test. Call
    /// this before the changes to be observed, as earlier values are not replayed, apart from the
    /// current one.
    /// </summary>
    private static List<T> Record<T>(Observable<T> stream)
    {
        var seen = new List<T>();
        stream.Subscribe(seen.Add);
        return seen;
    }
}
