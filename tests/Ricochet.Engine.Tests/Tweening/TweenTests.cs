/*
 * Checks easing curves, single tweens, sequences, loops, kills and shakes by advancing a headless
 * engine a set number of frames and reading the tweened values. A step counts as 1/60 s, so
 * Host.Run(30) moves time on by half a second and the expected values can be worked out by hand.
 * Tweens run without a separate play call. Linear easing is set where a midway value is compared,
 * so that progress equals elapsed time over duration.
 */
using System.Numerics;
using Ricochet.Engine.Core;
using Ricochet.Engine.Tests.Core;
using Ricochet.Engine.Tweening;

namespace Ricochet.Engine.Tests.Tweening;

public sealed class TweenTests : EngineFixture
{
    private const float Frame = 1f / 60f;

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 2);
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125. OutBounce at 1/2.75 is the first touch of the floor:
    /// 7.5625 × (1/2.75)² = 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_curves_overshoot()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    [Fact]
    public void A_tween_reaches_its_end_value_and_completes_once()
    {
        var value = 2f;
        var completions = 0;
        Tweens.To(() => value, v => value = v, 12f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Host.Run(15);
        Assert.Equal(7f, value, 3);
        // 35 frames in total pass the 30 needed. The end value is compared without tolerance, so
        // the last step has to land exactly on 12, and the runner must drop the finished tween.
        Host.Run(20);
        Assert.Equal(12f, value);
        Assert.Equal(1, completions);
        Assert.Equal(0, TweenRunner.Of(Engine).ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_start_value_until_it_passes()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // The delay lasts 30 frames, so frame 29 is still inside it. Frame 45 is 0.75 s, which
        // leaves 0.25 s of the 0.5 s move: halfway.
        Host.Run(29);
        Assert.Equal(0f, value);
        Host.Run(16);
        Assert.Equal(0.5f, value, 2);
    }

    [Fact]
    public void Sequence_chains_moves_with_intervals_and_callbacks()
    {
        var obj = new SceneObject("mover");
        var t = obj.Transform;
        var calls = new List<(string Name, float Time, float X)>();
        // Timeline: move to 1 until 0.5 s, gap to 0.75, "mid", move to 3 until 1.25 with the
        // scaling joined at its start (0.75 to 1.0), then "end" and "complete".
        Tweens.Sequence()
            .Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add(("mid", Engine.Time.Time, t.Position.X)))
            .Append(t.MoveXTo(3f, 0.5f).SetEase(Ease.Linear))
            .Join(t.ScaleTo(2f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add(("end", Engine.Time.Time, t.Position.X)))
            .OnComplete(() => calls.Add(("complete", Engine.Time.Time, t.Position.X)));

        Host.Run(30);
        Assert.Equal(1f, t.Position.X, 4);
        Host.Run(16);
        Assert.Equal("mid", Assert.Single(calls).Name);
        Assert.InRange(calls[0].Time, 0.75f, 0.77f);
        Assert.Equal(1f, calls[0].X, 4);
        // Frame 60 is 1.0 s, halfway through the second move. X is 2 only if that move starts from
        // 1, the position when its turn comes, and not from the 0 it had when the sequence was
        // built.
        Host.Run(14);
        Assert.Equal(2f, t.Position.X, 3);
        Assert.Equal(2f, t.LocalScale.X, 3);
        Host.Run(20);
        Assert.Equal(3f, t.Position.X, 4);
        Assert.Equal(new[] { "mid", "end", "complete" }, calls.Select(c => c.Name));
        Assert.InRange(calls[1].Time, 1.25f, 1.27f);
        Assert.Equal(3f, calls[1].X, 4);
    }

    [Fact]
    public void Insert_places_a_tween_at_an_absolute_time()
    {
        var a = 0f;
        var b = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.To(() => b, v => b = v, 1f, 0.25f).SetEase(Ease.Linear));
        // At 0.6 s the appended tween is at 0.6, while the inserted one has run 0.1 s of its 0.25
        // s, which gives 0.4.
        Host.Run(36);
        Assert.Equal(0.6f, a, 3);
        Assert.Equal(0.4f, b, 3);
    }

    [Fact]
    public void Yoyo_loops_play_forwards_and_backwards_without_end()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            Host.Run(18);
            seen.Add(value);
        }
        float[] expected = { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f };
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Counted_restart_loops_end_at_the_end_value()
    {
        var value = 0f;
        var completions = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);
        // 21 frames are 0.35 s: one full pass of 0.25 s and 0.1 s of the second, so 0.1 / 0.25 =
        // 0.4.
        Host.Run(21);
        Assert.Equal(0.4f, value, 2);
        // The three passes end at 0.75 s (frame 45). The value must stay at 1 and not jump back to
        // 0, and completion counts the whole run, not each pass.
        Host.Run(40);
        Assert.Equal(1f, value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_sequence_runs_its_callbacks_on_the_way_back()
    {
        var marks = new List<string>();
        var value = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => marks.Add("top"))
            .AppendInterval(0.25f)
            .SetLoops(2, LoopType.Yoyo);
        // A pass lasts 0.5 s with the callback at 0.25 s. Played backwards, the second pass opens
        // with the interval and meets the callback at 0.75 s (frame 45), so by frame 40 it has run
        // once.
        Host.Run(40);
        Assert.Equal(new[] { "top" }, marks);
        Host.Run(30);
        Assert.Equal(0f, value, 3);
        Assert.Equal(new[] { "top", "top" }, marks);
    }

    /// <summary>
    /// Kill(false) leaves the value where it was and skips OnComplete; Kill(true) jumps to the end
    /// value and runs it. OnKill runs once either way.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_midway_or_completes(bool complete, float expected, int completions)
    {
        var value = 0f;
        var done = 0;
        var killed = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++).OnKill(() => killed++);
        Host.Run(30);
        tween.Kill(complete);
        Host.Run(30);
        Assert.Equal(expected, value, 3);
        Assert.Equal(completions, done);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_nested_tweens()
    {
        var value = 0f;
        var seq = Tweens.Sequence().Append(Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear));
        Host.Run(30);
        seq.Kill();
        var at = value;
        Host.Run(30);
        Assert.Equal(at, value);
        Assert.InRange(at, 0.4f, 0.6f);
    }

    [Fact]
    public void A_tween_ends_when_its_target_object_is_destroyed()
    {
        var obj = new SceneObject("target");
        var completions = 0;
        var tween = obj.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => completions++);
        Host.Run(10);
        SceneObject.Destroy(obj);
        // 80 frames in total would outlast the 60-frame move, so the missing completion comes from
        // the destroyed target and not from lack of time.
        Host.Run(70);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Engine.Time.TimeScale = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Host.Run(15);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shake_fades_out_when_asked_and_ends_at_the_origin(bool fadeOut)
    {
        var obj = new SceneObject("camera");
        var origin = new Vector3(1f, 2f, -10f);
        obj.Transform.LocalPosition = origin;
        obj.Transform.ShakePosition(1f, 0.5f, vibrato: 20, randomness: 90f, fadeOut: fadeOut);
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            offsets.Add(Vector3.Distance(obj.Transform.LocalPosition, origin));
        }
        Host.Run(5);
        Assert.Equal(origin, obj.Transform.LocalPosition);
        // Compares the peak of the first 12 frames with that of frames 49 to 58. Peaks are used
        // since a single offset may happen to pass near the origin.
        var early = offsets.Take(12).Max();
        var late = offsets.Skip(48).Take(10).Max();
        Assert.True(early > 0.3f, $"early shake {early}");
        // With up to 0.5 on each of two axes the distance is at most 0.5 × √2 ≈ 0.707; the small
        // addition absorbs rounding.
        Assert.All(offsets, o => Assert.True(o <= 0.5f * MathF.Sqrt(2f) + 1e-4f));
        if (fadeOut) Assert.True(late < early * 0.35f, $"late {late} early {early}");
        else Assert.True(late > early * 0.5f, $"late {late} early {early}");
    }

    [Fact]
    public void A_target_tweens_on_its_own_engine_when_another_engine_is_current()
    {
        var obj = new SceneObject("mover", Engine);
        var widget = new SceneObject("widget", Engine).AddComponent<Ricochet.Engine.UI.RectTransform>();
        using var other = new Ricochet.Engine.Hosting.HeadlessHost(new EngineOptions { Log = Log });
        // Creating the second host has replaced the current engine, so the tweens below reach the
        // right runner only if they take the engine from their target.
        Assert.NotSame(Engine, EngineContext.Current);

        obj.Transform.MoveTo(new Vector3(3f, 0f, 0f), 0.1f);
        widget.AnchorPosTo(new Vector2(5f, 0f), 0.1f);
        obj.Transform.ShakePosition(0.1f);

        Assert.Equal(3, TweenRunner.Of(Engine).ActiveCount);
        Assert.Equal(0, TweenRunner.Of(other.Engine).ActiveCount);
        Host.Run(30);
        Assert.Equal(new Vector2(5f, 0f), widget.AnchoredPosition);
    }
}
