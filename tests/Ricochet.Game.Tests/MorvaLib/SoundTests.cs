/*
 * Runs the game's real sound object against a backend that notes each voice it is asked to start,
 * and checks effects, music, the on/off setting and the sound button. Start builds an engine,
 * swaps in the recording backend, optionally seeds state and then sets up sound; Restart repeats
 * this on the same data directory, so saved settings carry over. Tests drive SoundManager and step
 * the host, then count started clips by name and log lines by fragment. Log and backend are new
 * for each engine, so counts begin at zero after a restart.
 */
using App.Core.Const;
using MorvaLib;
using Ricochet.Engine.Audio;
using Ricochet.Engine.Core;
using Ricochet.Engine.Diagnostics;
using Ricochet.Engine.Hosting;
using Ricochet.Engine.Mathematics;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Audio;
using Ricochet.Game.Tests.TestSupport;

namespace Ricochet.Game.Tests.MorvaLib;

/// <summary>The run's sound object as the game builds it, playing through the silent backend.</summary>
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// Shared by each engine a test starts, which is what lets a saved setting survive Restart.
    /// </summary>
    private readonly TempDir _dir = new();
    private HeadlessHost _host;
    private MemoryLog _log = new();
    /// <summary>
    /// Set by Start, which the constructor runs before a test body can read it.
    /// </summary>
    private RecordingBackend _audio = null!;

    public SoundTests() => _host = Start();

    public void Dispose()
    {
        // The engine goes first, because its persistent data lives in the directory removed next.
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>Every voice started, by clip name, on top of the engine's silent playback.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend _inner;
        public readonly List<string> Started = new();

        public RecordingBackend(Func<double> clock) => _inner = new SilentAudioBackend(clock);

        public bool IsAudible => _inner.IsAudible;

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // Noted before the call is passed on, so a start counts whatever voice number comes
            // back.
            Started.Add(clip.Name);
            return _inner.Play(clip, volume, pitch, loop);
        }

        public void Stop(int voice) => _inner.Stop(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
        public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
    }

    /// <summary>
    /// The order matters: the backend must be registered before the sound object is set up, and
    /// beforeSound runs between the two so that settings it stores are already there when sound
    /// reads them.
    /// </summary>
    private HeadlessHost Start(Action<EngineContext>? beforeSound = null)
    {
        _log = new MemoryLog();
        var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, PersistentDataPath = _dir.Path, Log = _log });
        var engine = host.Engine;
        _audio = new RecordingBackend(() => engine.Time.RealtimeSinceStartup);
        engine.SetService<IAudioBackend>(_audio);
        beforeSound?.Invoke(engine);
        SoundSetup.Ensure(engine);
        return host;
    }

    private void Restart(Action<EngineContext>? beforeSound = null)
    {
        // The old engine is ended before the new one starts, so the two never run side by side on
        // the same directory.
        _host.Dispose();
        _host = Start(beforeSound);
    }

    private static SoundManager Sound => SoundManager.I!;

    private SEPlayer Player => Sound._sePlayer!;

    /// <summary>
    /// The effect's number is its index in the clip table; the first test below checks that the two
    /// orders agree.
    /// </summary>
    private static string ClipName(Define.kSe se) => Sound._clipSoundEffects[(int)se]!.Name;

    private int Effects(Define.kSe se) => _audio.Started.Count(n => n == ClipName(se));

    private int Music => _audio.Started.Count(n => n == ClipSynth.MusicName);

    /// <summary>
    /// Counts by fragment: "Add: " alone matches additions of any clip, while "Add: " plus a name
    /// matches one clip.
    /// </summary>
    private int LogLines(string fragment) => _log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void The_sound_object_has_every_effect_in_effect_order_and_a_default_effect_source()
    {
        // PlaySe takes the enum value as an index, so a clip out of order would play the wrong
        // sound.
        Assert.Equal(Enum.GetNames<Define.kSe>(), Sound._clipSoundEffects.Select(c => c!.Name));
        Assert.NotNull(Player.defaultSource);
        Assert.Equal("SE (default)", Player.defaultSource!.SceneObject.Name);
        Assert.Same(Player.Transform, Player.defaultSource.Transform.Parent);
        Assert.False(Sound.IsPlayingBgm());
    }

    [Fact]
    public void Five_requests_for_the_coin_in_one_frame_play_it_once_and_log_it_once()
    {
        for (var i = 0; i < 5; i++) Sound.PlaySe((int)Define.kSe.Coin);

        Assert.Equal(1, Effects(Define.kSe.Coin));
        Assert.Equal(1, LogLines("Add: " + ClipName(Define.kSe.Coin)));
        Assert.Equal(1, LogLines("Add: "));
        // The four repeats leave no trace: one table entry stands for all five requests.
        Assert.Equal(1, Player.count);
    }

    /// <summary>
    /// A is free again at the last play of either clip, plus the blocking frames, plus one. With 10
    /// frames and B played after update 5, that is 5 + 10 + 1 = 16. B played after update 11
    /// changes nothing, since A is already free by then.
    /// </summary>
    public static TheoryData<int, int?, int> Unblocking => new()
    {
        // frames a play blocks, updates after A when B is played (none: B never plays), update after which A plays again
        { 10, null, 11 },
        { 10, 0, 11 },
        { 10, 5, 16 },
        { 10, 10, 21 },
        { 10, 11, 11 },
        { 3, null, 4 },
        { 3, 2, 6 },
        { 0, null, 1 },
    };

    [Theory]
    [MemberData(nameof(Unblocking))]
    public void A_clip_stays_blocked_until_no_clip_has_been_played_within_the_blocking_updates(int delay, int? bAfter, int unblockedAfter)
    {
        Player.delayFrameCount = delay;
        var a = Define.kSe.Coin;
        var b = Define.kSe.Shoot;
        Sound.PlaySe((int)a);
        // Zero means the same frame as A, before any update has run.
        if (bAfter == 0) Sound.PlaySe((int)b);
        var playedAfter = new List<int>();
        // The cap lies above the largest expected value, 21; if A never plays again the list stays
        // empty and the comparison fails.
        for (var update = 1; update <= 30 && playedAfter.Count == 0; update++)
        {
            _host.Step();
            if (bAfter == update)
            {
                Sound.PlaySe((int)b);
                Assert.Equal(1, Effects(b));
            }
            // A is requested after every update, so refused requests must not renew the block; if
            // they did, A would stay silent for the whole loop.
            Sound.PlaySe((int)a);
            // The play before the loop is the first, so a count of 2 marks the first repeat.
            if (Effects(a) == 2) playedAfter.Add(update);
        }

        Assert.Equal(new[] { unblockedAfter }, playedAfter);
        Assert.Equal(2, LogLines("Add: " + ClipName(a)));
        // The loop ends right after A's second play, whose entry is still in the table, so there
        // are two additions but one removal.
        Assert.Equal(1, LogLines("Remove: " + ClipName(a)));
    }

    [Fact]
    public void Different_clips_do_not_block_each_other_and_the_player_sleeps_once_its_table_is_empty()
    {
        foreach (var se in Enum.GetValues<Define.kSe>()) Sound.PlaySe((int)se);
        Assert.All(Enum.GetValues<Define.kSe>(), se => Assert.Equal(1, Effects(se)));
        Assert.Equal(10, Player.count);
        Assert.True(Player.IsAwake);

        // Eleven updates are enough for all ten entries to run out, after which the player stops
        // being updated.
        _host.Run(11);

        Assert.Equal(0, Player.count);
        Assert.Empty(Player.table);
        Assert.False(Player.IsAwake);
        Assert.Equal(10, LogLines("Remove: "));
    }

    /// <summary>
    /// The table holds ten clips, so 10 is the first index past its end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void An_effect_number_outside_the_clip_table_plays_nothing(int index)
    {
        Sound.PlaySe(index);
        Assert.Empty(_audio.Started);
        Assert.False(Player.IsAwake);
    }

    [Fact]
    public void With_sound_off_effects_never_reach_the_player_and_the_button_turns_sound_and_music_back_on_at_once()
    {
        var button = new SceneObject("SoundButton");
        var image = button.AddComponent<Image>();
        var view = button.AddComponent<BtnSoundView>();
        // Both sprites are set before the first step, because the view starts up in that step and
        // shows one of them.
        view._SpriteOn = new ToggleSprite(ImageShape.Circle, new Rgba(0.2f, 1f, 0.2f));
        view._SpriteOff = new ToggleSprite(ImageShape.Cross, new Rgba(0.5f, 0.5f, 0.5f));
        _host.Step();
        Assert.True(Sound.IsPlayingBgm()); // the button's start-up shows the current setting: on
        Assert.Equal((ImageShape.Circle, view._SpriteOn.Color), (image.Shape, image.Color));

        button.GetComponent<Button>()!.Click();

        Assert.False(SoundManager.GetEnable());
        Assert.False(Sound.IsPlayingBgm());
        Assert.Equal((ImageShape.Cross, view._SpriteOff.Color), (image.Shape, image.Color));
        Sound.PlaySe((int)Define.kSe.Coin);
        Sound.PlayBgm();
        _host.Run(3);
        Assert.Equal(0, Effects(Define.kSe.Coin));
        // No "Add: " line means the request was dropped before it reached the player, not merely
        // played silently.
        Assert.Equal(0, LogLines("Add: "));
        Assert.False(Player.IsAwake);
        Assert.False(Sound.IsPlayingBgm());

        // Music has already been started in this test, so the check below looks for exactly one
        // more start.
        var music = Music;
        button.GetComponent<Button>()!.Click();

        Assert.True(SoundManager.GetEnable());
        Assert.True(Sound.IsPlayingBgm());
        Assert.Equal(music + 1, Music);
        Assert.Equal((ImageShape.Circle, view._SpriteOn.Color), (image.Shape, image.Color));
        Sound.PlaySe((int)Define.kSe.Coin);
        Assert.Equal(1, Effects(Define.kSe.Coin));
    }

    [Fact]
    public void A_removed_sound_button_no_longer_follows_the_setting()
    {
        var button = new SceneObject("SoundButton");
        button.AddComponent<Image>();
        button.AddComponent<BtnSoundView>();
        _host.Step();
        Assert.True(Sound.IsPlayingBgm());
        SceneObject.Destroy(button);
        // The step carries out the destruction, and with it the view stops listening to the
        // setting.
        _host.Step();

        SoundManager.SetEnable(false);

        // SetEnable only changes the setting; with the button gone nothing reacts to it, so the
        // music plays on.
        Assert.True(Sound.IsPlayingBgm());
    }

    [Fact]
    public void Music_that_is_playing_is_not_restarted_and_sound_off_stops_it()
    {
        Sound.PlayBgm();
        _host.Run(5);
        Sound.PlayBgm();
        // The second PlayBgm found the music playing and started no new voice.
        Assert.Equal(1, Music);
        Assert.True(Sound.IsPlayingBgm());

        SoundManager.SetEnable(false);
        // With sound off, PlayBgm is the call that stops the music here, as no button view is
        // present to react.
        Sound.PlayBgm();
        Assert.False(Sound.IsPlayingBgm());
        SoundManager.SetEnable(true);
        Sound.PlayBgm();
        Assert.True(Sound.IsPlayingBgm());
        Sound.StopBgm();
        Assert.False(Sound.IsPlayingBgm());
    }

    /// <summary>
    /// 1.45 + 0.1 would be 1.55 and is held at 1.5; a negative amount lowers the pitch, 1.2 - 0.3 =
    /// 0.9.
    /// </summary>
    [Theory]
    [InlineData(1.45f, 0.1f, 1.5f, 1.5f)]
    [InlineData(1.0f, 0.1f, 1.5f, 1.1f)]
    [InlineData(1.5f, 0.1f, 1.5f, 1.5f)]
    [InlineData(1.2f, -0.3f, 1.5f, 0.9f)]
    public void Add_bgm_speed_raises_the_pitch_to_at_most_the_limit(float pitch, float add, float max, float expected)
    {
        Sound.SetBgmSpeed(pitch);
        Sound.AddBgmSpeed(add, max);
        Assert.Equal(expected, Sound._bgmSource!.Pitch, 5);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Sound_starts_from_the_saved_setting_and_is_on_in_a_fresh_install(int? saved, bool expected)
    {
        Restart(engine =>
        {
            // Null writes nothing, which leaves the key missing as in a fresh install.
            if (saved is { } v) engine.Prefs!.SetInt("is_sound", v);
        });
        Assert.Equal(expected, SoundManager.GetEnable());
        var seen = new List<bool>();
        // A new subscriber receives the current value at once, without waiting for a change.
        using (R3.ObservableSubscribeExtensions.Subscribe(Sound.ObservableEnable, seen.Add)) Assert.Equal(new[] { expected }, seen);
    }

    [Fact]
    public void Toggle_saves_the_setting_and_set_enable_does_not()
    {
        SoundManager.SetEnable(false);
        Assert.False(_host.Engine.Prefs!.HasKey("is_sound"));
        SoundManager.Toggle();
        Assert.True(SoundManager.GetEnable());
        // The fallback of -1 tells a missing key from a saved 0 or 1.
        Assert.Equal(1, _host.Engine.Prefs.GetInt("is_sound", -1));
        SoundManager.Toggle();
        Assert.False(SoundManager.GetEnable());
        Assert.Equal(0, _host.Engine.Prefs.GetInt("is_sound", -1));

        Restart();
        // A fresh install would start with sound on, so off proves the saved 0 was read back.
        Assert.False(SoundManager.GetEnable());
    }
}
