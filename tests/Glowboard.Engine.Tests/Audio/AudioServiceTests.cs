/*
 * Plays sounds and music through the engine's AudioService and checks what reaches the device. The
 * constructor hands the service a recording device and collects its Played events, and a test then
 * loads clips, plays them and moves the host's manual clock forward. Results are read from
 * ActiveVoices, from the device's call list and volumes, and from the log. The device numbers
 * sounds from 0 in load order, so "play 0.1" means copy 1 of the first sound loaded. xUnit builds
 * a new instance per test, so host, device and event list start fresh.
 */
using Glowboard.Engine.Audio;
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Audio;

/// <summary>The audio service on the manual clock: voices, their limit, fades, mute, the music and a failing device.</summary>
public sealed class AudioServiceTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RecordingAudioDevice _device = new();
    /// <summary>
    /// Filled by the Played event, so a test can tell a sound that really started from one that was
    /// refused.
    /// </summary>
    private readonly List<PlayedSound> _played = [];

    public AudioServiceTests()
    {
        // Comes before any test loads a clip, so the recorder sees the loads and its numbering
        // starts at 0.
        Audio.Device = _device;
        Audio.Played += _played.Add;
    }

    private AudioService Audio => _host.Engine.Audio;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 1000 samples a second on one channel a sample lasts a millisecond: 0.5 s gives 500
    /// samples. The lengths the tests wait for follow from this count.
    /// </summary>
    private static AudioClip Tone(string name, double seconds) =>
        new(name, Enumerable.Range(0, (int)(seconds * 1000)).Select(i => 0.5f * MathF.Sin(i * 0.3f)).ToArray(), 1000);

    [Fact]
    public void A_voice_sounds_for_its_clips_length_at_its_pitch_on_the_engines_clock()
    {
        var sound = Audio.Load(Tone("tone", 0.5));
        Assert.True(Audio.Play(sound));
        // 0.45 s is just short of the 0.5 s clip; the next 0.1 s carries the clock to 0.55 s, past
        // its end.
        _host.RunSeconds(0.45);
        Assert.Equal(1, Audio.ActiveVoices);
        _host.RunSeconds(0.1);
        Assert.Equal(0, Audio.ActiveVoices);

        // Twice the pitch, half the time.
        Audio.Play(sound, pitch: 2f);
        // At pitch 2 the clip lasts 0.25 s, so the voice is still there after 0.2 s and gone after
        // 0.3 s.
        _host.RunSeconds(0.2);
        Assert.Equal(1, Audio.ActiveVoices);
        _host.RunSeconds(0.1);
        Assert.Equal(0, Audio.ActiveVoices);
    }

    [Fact]
    public void A_sound_played_faster_than_it_ends_restarts_its_oldest_copy_instead_of_taking_more_voices()
    {
        // The clip has to outlast all five plays, or copies would fall free by themselves and no
        // restart would be seen.
        var pop = Audio.Load(Tone("pop", 1), copies: 3);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(Audio.Play(pop));
            _host.Step();
        }
        Assert.Equal(3, Audio.ActiveVoices);
        // Copies 0, 1, 2, then 0 and 1 again, each stopped before its restart.
        Assert.Equal(["play 0.0", "play 0.1", "play 0.2", "stop 0.0", "play 0.0", "stop 0.1", "play 0.1"], _device.Calls.Where(c => c.StartsWith("play", StringComparison.Ordinal) || c.StartsWith("stop", StringComparison.Ordinal)));
    }

    [Fact]
    public void Voices_never_pass_the_limit_and_a_full_pool_gives_way_by_priority_then_age()
    {
        // With one copy per sound, VoiceLimit sounds fill the pool exactly. ToArray forces the
        // loads to happen here and once, which gives them the numbers from 0 up, ahead of the two
        // sounds loaded next.
        var low = Enumerable.Range(0, AudioService.VoiceLimit).Select(i => Audio.Load(Tone($"low{i}", 2), copies: 1, priority: 0)).ToArray();
        var lower = Audio.Load(Tone("lower", 2), copies: 1, priority: -1);
        var high = Audio.Load(Tone("high", 2), copies: 1, priority: 5);
        foreach (var sound in low)
        {
            Audio.Play(sound);
            // The step between plays gives the voices different ages, which makes sound 0 the
            // oldest.
            _host.Step();
        }
        Assert.Equal(AudioService.VoiceLimit, Audio.ActiveVoices);

        Assert.False(Audio.Play(lower), "a sound below every playing one is not played");
        Assert.True(Audio.Play(high), "a more important sound takes the oldest voice of the least important");
        Assert.Equal(AudioService.VoiceLimit, Audio.ActiveVoices);
        // The priority 0 voices are the least important ones playing, and among them low0 started
        // first, so it is the one to go.
        Assert.Contains("stop 0.0", _device.Calls);
        // The peak shows that the old voice gave way without the count passing the limit for a
        // moment.
        Assert.Equal(AudioService.VoiceLimit, Audio.PeakVoices);
        Assert.DoesNotContain(_played, p => p.Name == "lower");
    }

    [Fact]
    public void A_fade_lowers_each_voice_step_by_step_to_nothing_and_then_stops_it()
    {
        var sound = Audio.Load(Tone("long", 3));
        Audio.Play(sound, volume: 0.8f);
        _host.Step();
        Audio.FadeOutEffects(0.3f);
        var heard = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            // Steps of 0.02 s cut the 0.3 s fade into about 15 pieces, each lowering the volume by
            // about 0.8 / 15 = 0.053.
            _host.Step(0.02);
            // Leaving before the volume is read keeps the list to steps on which the voice was
            // still sounding.
            if (Audio.ActiveVoices == 0) break;
            heard.Add(_device.Volumes[(0, 0)]);
        }
        Assert.Equal(0, Audio.ActiveVoices);
        // Leaves a little room around the 15 expected steps for where the fade begins and ends.
        Assert.InRange(heard.Count, 13, 16);
        // Falling from 0.8 in small steps, never jumping to silence from high up.
        Assert.True(heard.Zip(heard.Skip(1)).All(p => p.Second < p.First && p.First - p.Second < 0.08f), string.Join(", ", heard));
        // Volume changes are not in the call list, so the stop is its last entry however many
        // steps the fade took.
        Assert.Equal("stop 0.0", _device.Calls[^1]);
    }

    [Fact]
    public void Mute_silences_what_plays_refuses_new_sounds_and_pauses_the_music_until_unmuted()
    {
        var sound = Audio.Load(Tone("tone", 3));
        Audio.SetMusic(Tone("music", 5));
        Audio.PlayMusic();
        _host.Step();
        Audio.Play(sound);
        _host.Step();
        Assert.True(_device.MusicRunning);

        Audio.Muted = true;
        // Muting fades the voices instead of cutting them, so the test waits for the whole fade
        // and 0.02 s more.
        _host.RunSeconds(AudioService.MuteFadeSeconds + 0.02);
        Assert.Equal(0, Audio.ActiveVoices);
        Assert.False(_device.MusicRunning);
        // Drops the event from the first play, so that an empty list proves the refused one raised
        // none.
        _played.Clear();
        Assert.False(Audio.Play(sound));
        Assert.Empty(_played);

        Audio.Muted = false;
        // One frame is enough for the service to set the music going again on the device.
        _host.Step();
        Assert.True(_device.MusicRunning);
        Assert.True(Audio.Play(sound));
        Assert.Single(_played);
    }

    /// <summary>
    /// The two events have opposite senses: Focus false and Pause true both mean the player is
    /// away. Hence the values for leaving and coming back are given per case.
    /// </summary>
    [Theory]
    [InlineData(AppEventKind.Focus, false, true)]
    [InlineData(AppEventKind.Pause, true, false)]
    public void The_music_pauses_while_the_window_has_no_focus_or_is_minimised_and_goes_on_after(AppEventKind kind, bool away, bool back)
    {
        Audio.SetMusic(Tone("music", 5));
        Audio.PlayMusic();
        _host.Step();
        Assert.True(Audio.MusicPlaying);

        // The event is only queued here and takes effect in the following step.
        _host.Engine.PostAppEvent(kind, away);
        _host.Step();
        Assert.False(Audio.MusicPlaying);
        Assert.False(_device.MusicRunning);

        _host.Engine.PostAppEvent(kind, back);
        _host.Step();
        Assert.True(_device.MusicRunning);
        // The exact list shows that coming back resumes the track: there is no second load and no
        // second play from the start.
        Assert.Equal(["load music", "music play", "music pause", "music resume"], _device.Calls.Where(c => c.Contains("music", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_music_glides_to_its_volume_and_to_the_ducked_level_under_menus()
    {
        Audio.SetMusic(Tone("music", 5));
        Audio.MusicVolume = 0.6f;
        Audio.PlayMusic();
        _host.RunSeconds(0.15);
        // A jump would already give 0.6 here; 0.15 s into the glide the device is still between
        // 0.2 and 0.3.
        Assert.InRange(_device.MusicVolume, 0.2f, 0.3f);
        _host.RunSeconds(1);
        Assert.Equal(0.6f, _device.MusicVolume, 3);

        Audio.MusicDucked = true;
        _host.RunSeconds(1);
        // Ducking multiplies the chosen volume by DuckLevel instead of replacing it, so a quiet
        // setting gets quieter still under a menu.
        Assert.Equal(0.6f * AudioService.DuckLevel, _device.MusicVolume, 3);
    }

    [Fact]
    public void Music_loaded_while_its_volume_is_off_is_told_so_before_it_plays()
    {
        Audio.MusicVolume = 0f;
        // Ten frames let the glide settle at 0 before there is any music, so the service's own
        // level no longer changes afterwards.
        _host.Frames(10);
        Audio.SetMusic(Tone("music", 5));
        Audio.PlayMusic();
        // Puts the device at full volume behind the service's back. The next step has to send 0
        // even though the service's level stayed the same, or the music would be heard.
        _device.SetMusicVolume(1f);
        _host.Step();
        Assert.True(_device.MusicRunning);
        Assert.Equal(0f, _device.MusicVolume);
    }

    /// <summary>
    /// The last two rows are more than a clamp: NaN and positive infinity both become 0, so a value
    /// that is no real number turns the sound off instead of up to full.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Volumes_are_kept_within_0_and_1(float asked, float kept)
    {
        Audio.EffectsVolume = asked;
        Audio.MusicVolume = asked;
        Assert.Equal(kept, Audio.EffectsVolume);
        Assert.Equal(kept, Audio.MusicVolume);
    }

    [Fact]
    public void The_effects_volume_scales_what_the_device_is_given_also_for_a_voice_already_playing()
    {
        var sound = Audio.Load(Tone("tone", 2));
        Audio.EffectsVolume = 0.5f;
        Audio.Play(sound, volume: 0.8f);
        // The device gets the product of both volumes, 0.5 * 0.8 = 0.4. After the change it is
        // 0.25 * 0.8 = 0.2, with no step in between, so the setter reaches playing voices at once.
        Assert.Equal(0.4f, _device.Volumes[(0, 0)], 4);
        Audio.EffectsVolume = 0.25f;
        Assert.Equal(0.2f, _device.Volumes[(0, 0)], 4);
    }

    [Fact]
    public void A_sound_the_device_refuses_is_said_once_and_stays_silent_while_the_others_play()
    {
        using var log = new LogCapture();
        // Has to precede the load, because the recorder looks the name up in LoadSound.
        _device.Refused.Add("broken");
        var broken = Audio.Load(Tone("broken", 1));
        var good = Audio.Load(Tone("good", 1));

        Assert.False(Audio.Play(broken));
        Assert.False(Audio.Play(broken));
        Assert.True(Audio.Play(good));
        // Two attempts to play the broken sound leave a single warning, so a sound asked for again
        // and again does not flood the log.
        var line = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("\"broken\"", line.Message, StringComparison.Ordinal);
        Assert.Equal(["good"], _played.Select(p => p.Name));
    }

    [Fact]
    public void A_device_that_fails_while_playing_is_dropped_with_one_log_line_and_the_game_plays_on_silent()
    {
        using var log = new LogCapture();
        var sound = Audio.Load(Tone("tone", 1));
        // The recorder throws on the next play only, and the service has to catch that inside Play
        // and return false.
        _device.FailNextPlay = true;

        Assert.False(Audio.Play(sound));
        // The service has swapped the failing device for a silent one, so later calls no longer
        // reach the recorder.
        Assert.IsType<SilentAudioDevice>(Audio.Device);
        Assert.Single(log.At(LogLevel.Warning));
        // Still loaded (into the silent device) and playable, so what plays when stays the same.
        Assert.True(Audio.Play(sound));
        _host.RunSeconds(0.5);
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void Sounds_loaded_before_the_device_was_opened_move_to_it()
    {
        // Needs its own host, since the constructor has already given the shared one a device.
        using var host = new TestHost();
        var audio = host.Engine.Audio;
        var sound = audio.Load(Tone("early", 1), copies: 2);
        var device = new RecordingAudioDevice();
        audio.Device = device;
        // Checked before any play or step: setting Device alone hands over the sounds loaded
        // earlier, with their names and copy counts.
        Assert.Equal(["load early x2"], device.Calls);
        Assert.True(audio.Play(sound));
        Assert.Equal("play 0.0", device.Calls[^1]);
    }
}
