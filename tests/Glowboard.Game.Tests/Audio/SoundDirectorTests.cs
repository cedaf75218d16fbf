/*
 * Checks which sounds the game starts, and at what pitch and volume, by playing a level on a
 * stepped clock and reading what the audio service reports. SoundScene builds the game, creates
 * the director and subscribes to Played before it starts the level, so sounds from the level's
 * start are recorded too. Tests then pick, drag, press keys or click settings, and inspect the
 * recorded list, the voice counts or the stored preferences.
 */
using Game.Scripts.Audio;
using Game.Scripts.Behaviours;
using Glowboard.Engine;
using Glowboard.Engine.Audio;

namespace Glowboard.Game.Tests.Audio;

/// <summary>What the game plays when, through the real pointer path and the audio service, on the manual clock.</summary>
public sealed class SoundDirectorTests
{
    /// <summary>
    /// Red fills rows 1 and 3 with ten sockets each and green the row between, so one red drag
    /// lights half the colour and a second completes it.
    /// </summary>
    private const string TwoRows = """
        title: Rows
        colors: RED GREEN
        legend:
          R = #E53935
          G = #43A047
        picture:
          RRRRRRRRRR
          GGGGGGGGGG
          RRRRRRRRRR
        """;

    /// <summary>A level's scene with the game's sound, and every sound it starts.</summary>
    private sealed class SoundScene : IDisposable
    {
        public SoundScene(string level = TwoRows, Action? beforeDirector = null)
        {
            Game = new GameScene(("level", level));
            // Runs once the game exists but before the director does, the moment to store
            // preferences that the director should pick up.
            beforeDirector?.Invoke();
            Director = SoundDirector.Create();
            Audio.Played += Played.Add;
            Game.StartLevel("level");
        }

        public GameScene Game { get; }
        public SoundDirector Director { get; }
        public AudioService Audio => Game.Host.Engine.Audio;
        public List<PlayedSound> Played { get; } = [];

        /// <summary>
        /// A played sound carries its cue's enum name, so the match is by text.
        /// </summary>
        public List<PlayedSound> Of(SoundCue cue) => Played.FindAll(p => p.Name == cue.ToString());

        /// <summary>
        /// Drags across all ten columns of a row, counted from 1. Press, move and release fall in
        /// separate frames, as they would with a real pointer.
        /// </summary>
        public void Drag(int row)
        {
            var from = Game.ScreenPoint(Game.Socket(1, row));
            var to = Game.ScreenPoint(Game.Socket(10, row));
            Game.Input.Press(from).NextFrame().DragTo(to, 40).NextFrame().Release(to).NextFrame();
            Game.Run();
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_pick_plays_its_sound_once_and_a_tap_one_pop()
    {
        using var scene = new SoundScene();
        scene.Game.Pick(LedColor.RED);
        Assert.Single(scene.Of(SoundCue.Pick));
        Assert.Empty(scene.Of(SoundCue.Seat));

        scene.Game.Tap(scene.Game.Socket(3, 1));
        Assert.Single(scene.Of(SoundCue.Seat));
        // Still the one from before: the tap placed a bulb without sounding a second pick.
        Assert.Single(scene.Of(SoundCue.Pick));
    }

    [Fact]
    public void The_pops_of_one_drag_climb_gently_and_the_next_drag_starts_low_again()
    {
        using var scene = new SoundScene();
        scene.Game.Pick(LedColor.RED);

        scene.Drag(1);
        var first = scene.Of(SoundCue.Seat).ConvertAll(p => p.Pitch);
        Assert.Equal(10, first.Count);
        Assert.Equal(1f, first[0]);
        // Up step by step (never more than three semitones at once), to an octave at most, then level.
        Assert.All(first.Zip(first.Skip(1)), p => Assert.InRange(p.Second / p.First, 1f, MathF.Pow(2, 3 / 12f) + 1e-4f));
        // Five steps of at most three semitones could multiply the pitch by about 2.38. The sixth
        // pop must pass 1.9 while the highest stays at 2, so the climb nearly reaches the octave
        // within five steps and then holds.
        Assert.True(first[5] > first[0] * 1.9f, string.Join(", ", first));
        Assert.Equal(2f, first.Max(), 3);

        // Leaves just the second drag's pops in the list; equal pitches then show that the climb
        // restarted at 1 and did not carry on from 2.
        scene.Played.Clear();
        scene.Drag(3);
        var second = scene.Of(SoundCue.Seat).ConvertAll(p => p.Pitch);
        Assert.Equal(10, second.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Colour_done_chimes_once_when_its_last_socket_is_lit()
    {
        using var scene = new SoundScene();
        scene.Game.Pick(LedColor.RED);
        scene.Drag(1);
        Assert.Empty(scene.Of(SoundCue.ColorComplete));
        // Row 1 left ten red sockets empty, so no chime was due; this drag lights those ten.
        scene.Drag(3);
        Assert.Single(scene.Of(SoundCue.ColorComplete));
    }

    [Fact]
    public void The_M_key_mutes_and_unmutes_stores_the_choice_and_nothing_plays_while_muted()
    {
        using var scene = new SoundScene();
        scene.Game.Input.KeyPress(Key.M).NextFrame();
        scene.Game.Run();
        Assert.True(scene.Audio.Muted);
        Assert.True(PlayerPrefs.GetBool(AudioPreferences.MutedKey));

        scene.Game.Pick(LedColor.RED);
        scene.Drag(1);
        Assert.Empty(scene.Played);
        // Ten lit sockets prove that the drag worked, so the empty list above comes from the mute
        // and not from lost input.
        Assert.Equal(10, scene.Game.Sockets().Count(s => !s.isEmpty()));

        scene.Game.Input.KeyPress(Key.M).NextFrame();
        scene.Game.Run();
        Assert.False(scene.Audio.Muted);
        // The default passed here is true, so a missing key would fail the check: false must
        // really have been stored.
        Assert.False(PlayerPrefs.GetBool(AudioPreferences.MutedKey, true));
        scene.Game.Pick(LedColor.GREEN);
        Assert.Single(scene.Of(SoundCue.Pick));
    }

    /// <summary>
    /// Out-of-range values are clamped, 7 to 1 and -2 to 0. NaN needs a case of its own because it
    /// fails every comparison and would slip through a plain clamp; it becomes the default volume.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.6f, false, 0.3f, 0.6f)]
    [InlineData(7f, -2f, true, 1f, 0f)]
    [InlineData(float.NaN, 0.5f, false, AudioPreferences.DefaultEffectsVolume, 0.5f)]
    public void The_stored_volumes_and_mute_are_restored_within_0_and_1(float effects, float music, bool muted, float effectsKept, float musicKept)
    {
        using var scene = new SoundScene(beforeDirector: () =>
        {
            PlayerPrefs.SetFloat(AudioPreferences.EffectsVolumeKey, effects);
            PlayerPrefs.SetFloat(AudioPreferences.MusicVolumeKey, music);
            PlayerPrefs.SetBool(AudioPreferences.MutedKey, muted);
        });
        Assert.Equal((effectsKept, musicKept, muted), (scene.Audio.EffectsVolume, scene.Audio.MusicVolume, scene.Audio.Muted));
    }

    [Fact]
    public void The_sweep_of_a_48_by_48_board_scrapes_once_and_patters_within_the_voice_limit()
    {
        var rows = string.Join("\n", Enumerable.Repeat("  " + new string('R', 48), 48));
        using var scene = new SoundScene($"title: Big\ncolors: RED\nlegend:\n  R = #E53935\npicture:\n{rows}\n");
        var level = scene.Game.Level!;
        var template = scene.Game.Scene.Picker.ActiveEntries.First(e => e.GetLedColor() == LedColor.RED).GetLedBehaviour()!;
        var sockets = scene.Game.Sockets();
        Assert.Equal(48 * 48, sockets.Count);
        // Starts the peak afresh, so the checks below measure this fill and the sweep after it.
        scene.Audio.ResetPeakVoices();
        // Fills all 2304 sockets directly, without the pointer and with no frame stepped in
        // between, so every sound of the fill is requested at one moment. Each spawned LED is
        // paired with one FillSocket call on the level.
        foreach (var socket in sockets)
        {
            socket.SpawnLed(template, socket.Transform.Position);
            level.FillSocket();
        }
        Assert.InRange(scene.Audio.PeakVoices, 1, AudioService.VoiceLimit);

        var knocked = 0;
        // Ends at the first completion or after 1800 steps of 1/30 s, one minute of play, so a
        // sweep that never finishes fails the test instead of hanging it.
        for (var frame = 0; frame < 60 * 30 && scene.Game.Completions.Count == 0; frame++)
        {
            scene.Game.Host.Step(1 / 30.0);
            Assert.InRange(scene.Audio.ActiveVoices, 0, AudioService.VoiceLimit);
            // Recounted each frame, so the value left after the loop is that of the last frame;
            // more than 2000 of the 2304 must be off by then.
            knocked = sockets.Count(s => s.IsFalling || KnockedSockets.IsAtRest(s));
        }
        Assert.True(knocked > 2000, $"only {knocked} sockets knocked off");
        Assert.Single(scene.Of(SoundCue.Sweep));
        var patter = scene.Of(SoundCue.Patter);
        // A patter: many ticks, far fewer than LEDs, never two closer than the gap, at varied pitches.
        Assert.InRange(patter.Count, 20, 2000);
        Assert.All(patter.Zip(patter.Skip(1)), p => Assert.True(p.Second.Time - p.First.Time >= SoundDirector.PatterGap - 1e-6));
        // More than half of the pitches must differ: 100 ticks need at least 51 distinct ones.
        Assert.True(patter.Select(p => p.Pitch).Distinct().Count() > patter.Count / 2);
        Assert.InRange(scene.Audio.PeakVoices, 1, AudioService.VoiceLimit);
    }

    [Fact]
    public void Sounds_still_playing_when_the_level_is_gone_fade_out_instead_of_stopping()
    {
        using var scene = new SoundScene();
        GameSounds.Play(SoundCue.Sweep);
        GameSounds.Play(SoundCue.Reveal);
        scene.Game.Host.Step();
        Assert.Equal(2, scene.Audio.ActiveVoices);

        GameSounds.LevelEnded();
        Assert.Equal(2, scene.Audio.FadingVoices);
        // Fading voices still count as active. Both must survive half the fade, which an abrupt
        // stop would not allow, and be gone after the other half plus a 0.05 s margin.
        scene.Game.Host.RunSeconds(SoundDirector.LevelFadeSeconds / 2);
        Assert.Equal(2, scene.Audio.ActiveVoices);
        scene.Game.Host.RunSeconds(SoundDirector.LevelFadeSeconds / 2 + 0.05);
        Assert.Equal(0, scene.Audio.ActiveVoices);
    }

    [Fact]
    public void The_music_is_not_made_for_a_silent_run_and_ducks_while_the_level_stands_still()
    {
        using var scene = new SoundScene();
        scene.Game.Host.RunSeconds(0.5);
        Assert.False(scene.Audio.MusicPlaying);

        // A flat two-second clip, 88200 samples at 44100 per second, spares the test from
        // rendering the real loop.
        scene.Director.UseMusic(new AudioClip("music", Enumerable.Repeat(0.1f, 44100 * 2).ToArray(), 44100));
        scene.Game.Host.RunSeconds(2);
        Assert.True(scene.Audio.MusicPlaying);
        Assert.Equal(scene.Audio.MusicVolume, scene.Audio.MusicLevel, 3);

        // Game time stands still from here, yet the music level must still move down, so the
        // ducking cannot depend on scaled time.
        Time.TimeScale = 0f;
        scene.Game.Host.RunSeconds(2);
        Assert.Equal(scene.Audio.MusicVolume * AudioService.DuckLevel, scene.Audio.MusicLevel, 3);
        // Ends the duck, and also resets a static value that would otherwise stay at zero for
        // later tests.
        Time.TimeScale = 1f;
        scene.Game.Host.RunSeconds(2);
        Assert.Equal(scene.Audio.MusicVolume, scene.Audio.MusicLevel, 3);
    }

    [Fact]
    public void The_settings_rows_step_the_volumes_by_tenths_within_0_and_1_switch_the_sound_and_store_it()
    {
        using var scene = new SoundScene();
        var card = SceneObject.Create<Glowboard.Engine.UI.RectTransform>("Card");
        // Parents every row to the card, and the finished view must sit on that same card.
        var view = AudioSettingsRows.Build((name, _) => SceneObject.Create<Glowboard.Engine.UI.RectTransform>(name, card.Transform));
        Assert.Same(card, view.SceneObject);
        scene.Game.Host.Step();
        // Starts close to the limits, so that with steps of a tenth the clicks overshoot: three up
        // from 0.8 would give 1.1 and two down from 0.1 would give -0.1. The results must stop at
        // 1 and 0.
        scene.Director.EffectsVolume = 0.8f;
        scene.Director.MusicVolume = 0.1f;
        scene.Game.Host.Step();

        view._effectsUp!.Click();
        view._effectsUp.Click();
        view._effectsUp.Click();
        view._musicDown!.Click();
        view._musicDown.Click();
        // Gives the view a frame to refresh its labels before they are compared.
        scene.Game.Host.Step();
        Assert.Equal((1f, 0f), (scene.Audio.EffectsVolume, scene.Audio.MusicVolume));
        Assert.Equal(("100%", "0%"), (view._effectsValue!.Value, view._musicValue!.Value));
        Assert.Equal((1f, 0f), (PlayerPrefs.GetFloat(AudioPreferences.EffectsVolumeKey), PlayerPrefs.GetFloat(AudioPreferences.MusicVolumeKey)));

        view._soundSwitch!.Click();
        scene.Game.Host.Step();
        Assert.True(scene.Audio.Muted);
        Assert.Equal(AudioSettingsView.OffLabel, view._soundSwitch.SceneObject.Transform.Find("Label")!.GetComponent<Glowboard.Engine.UI.Text>()!.Value);
    }
}
