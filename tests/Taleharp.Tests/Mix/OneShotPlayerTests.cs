/*
 * Exercises OneShotPlayer on a bare headless host, with no room or panel around it. Tests arm
 * settings, let the manual clock run and read the outcome from the mixer's voices, the player's
 * list of armed one-shots and the host's log. A firing is handed to the mixer ahead of its time,
 * so a voice may exist before it sounds; the tests therefore tell voices that are playing from
 * voices that are merely there. Disposing the host ends the test's audio and nodes together.
 */
using Taleharp.Audio;
using Taleharp.Mix;
using Taleharp.Testing;

namespace Taleharp.Tests.Mix;

public sealed class OneShotPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly OneShotPlayer _player;

    public OneShotPlayerTests()
    {
        // The player looks a sound up as "Audio/SFX/" and its name. These two are the clips
        // present, so a name such as Raven cannot be played until a test adds it.
        _host.Clips.Add("Audio/SFX/Crow", ManualClip.OfSeconds("Crow", 1.5));
        _host.Clips.Add("Audio/SFX/Thunder", ManualClip.OfSeconds("Thunder", 4));
        // The fixed seed makes the drawn waits, volumes and places the same in each run.
        _player = _host.Node("one-shots").AddComponent(new OneShotPlayer { Random = new Random(42) });
    }

    public void Dispose() => _host.Dispose();

    private IEnumerable<IAudioVoice> Sounding => _host.Audio.Voices.Where(v => v.IsPlaying);

    [Fact]
    public void An_armed_effect_fires_after_each_wait_within_its_interval_and_plays_on_a_voice_of_its_own()
    {
        _player.Arm(new OneShotSettings("Crow", 2, 3));
        var firings = new List<double>();
        var wasSounding = false;
        // Forty seconds at 60 frames a second. A firing is a change from silence to sound, which
        // works because Crow's 1.5 s end before the shortest wait of 2 s is over.
        for (var t = 0; t < 60 * 40; t++)
        {
            _host.RunFrame();
            var sounding = Sounding.Any();
            if (sounding && !wasSounding)
            {
                firings.Add(_host.Time);
            }

            wasSounding = sounding;
        }

        var waits = firings.Zip(firings.Skip(1), (a, b) => b - a).ToList();
        // 40 s hold 13 waits of 3 s or 20 waits of 2 s.
        Assert.InRange(firings.Count, 13, 20);
        Assert.All(waits, w => Assert.InRange(w, 2 - 0.05, 3 + 0.05));
        Assert.True(waits.Max() - waits.Min() > 0.3, "the waits should differ");
    }

    /// <summary>
    /// A host that idles at four frames a second and never runs a frame early: each firing still
    /// starts at its very sample of the audio clock, wherever the frames fall.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_firing_starts_at_its_sample_with_the_window_idle_or_unfocused(bool unfocused)
    {
        if (unfocused)
        {
            _host.LoseFocus();
        }

        _player.Arm(new OneShotSettings("Crow", 1, 2));
        // The first due sample is read right after arming; the loop adds the next one as each
        // start is seen, so this list is one entry longer than the starts.
        var due = new List<long> { Due() };
        var started = new List<long>();
        var seen = new HashSet<IAudioVoice>();
        while (_host.Time < 30)
        {
            _host.RunFrame(0.25);
            foreach (var v in _host.Audio.Voices.Where(v => v.IsPlaying && seen.Add(v)))
            {
                // The clock less what the voice has already played is the sample it began at. A
                // frame may come up to 0.25 s late and the sum is still exact.
                started.Add(_host.Audio.ClockFrames - v.PositionFrames);
                due.Add(Due());
            }
        }

        Assert.InRange(started.Count, 14, 30);
        Assert.Equal(due.Take(started.Count), started);
    }

    /// <summary>
    /// Turns the seconds left into a sample of the audio clock, rounded to the nearest so that a
    /// tiny floating-point error does not move it by one.
    /// </summary>
    private long Due() => _host.Audio.ClockFrames + (long)Math.Round(_player.ArmedOneShots[0].SecondsToNext * _host.Audio.SampleRate);

    [Fact]
    public void It_asks_for_the_frame_that_hands_the_next_firing_over_and_none_once_stopped()
    {
        _player.Arm(new OneShotSettings("Crow", 5, 5));
        _host.RunFrame();
        // The frame is wanted about LeadSeconds before the firing at 5 s, not at the firing
        // itself, which would be too late to hand it over.
        Assert.InRange(_host.Scene.NextFrameWanted, 5 - OneShotPlayer.LeadSeconds - 0.05, 5 - (OneShotPlayer.LeadSeconds / 2));

        _player.StopAll();
        _host.RunFrame();
        // Infinity means that no frame is wanted, so an idle player does not keep the host awake.
        Assert.Equal(double.PositiveInfinity, _host.Scene.NextFrameWanted);
    }

    [Fact]
    public void Several_armed_effects_sound_at_once_and_stop_all_silences_and_disarms_them()
    {
        _player.Arm(new OneShotSettings("Crow", 1, 1.2));
        _player.Arm(new OneShotSettings("Thunder", 1, 1.2));
        // Both have fired by 1.2 s at the latest, and Crow's 1.5 s are not over yet, so the two
        // overlap.
        _host.Advance(1.3);

        Assert.Equal(2, _player.SoundingCount);
        Assert.Equal(["Crow", "Thunder"], _player.ArmedOneShots.Select(a => a.Settings.SoundName));

        _player.StopAll();
        _host.Advance(5);

        Assert.Empty(Sounding);
        // An empty list of voices also rules out a firing handed over ahead and still waiting to
        // sound.
        Assert.Empty(_host.Audio.Voices);
        Assert.Empty(_player.ArmedOneShots);
    }

    [Fact]
    public void Volume_and_place_are_random_within_the_ranges_and_scaled_by_the_channel()
    {
        _player.ChannelVolume = 0.5f;
        _player.Arm(new OneShotSettings("Crow", 1, 1, MinVolume: 0.4f, MaxVolume: 0.8f, PanWidth: 0.5f));
        var seen = new List<(float Left, float Right)>();
        for (var i = 0; i < 20; i++)
        {
            // The latest voice: the next firing, handed to the mixer ahead with its volume and place.
            _host.Advance(1.0);
            var v = _host.Audio.Voices.Last();
            // Volume is the left side, and the right side is that times its balance. The louder of
            // them lies within 0.4 to 0.8 of the channel's 0.5, so 0.2 to 0.4, and a pan width of
            // 0.5 leaves the other at least half as loud.
            seen.Add((v.Volume, v.Volume * v.RightBalance));
        }

        Assert.All(seen, s => Assert.InRange(Math.Max(s.Left, s.Right), 0.2f - 1e-4f, 0.4f + 1e-4f));
        Assert.All(seen, s => Assert.InRange(Math.Min(s.Left, s.Right) / Math.Max(s.Left, s.Right), 0.5f - 1e-4f, 1f));
        Assert.Contains(seen, s => s.Left > s.Right);
        Assert.Contains(seen, s => s.Right > s.Left);
    }

    [Fact]
    public void A_sound_that_cannot_be_played_is_not_armed_and_one_gone_while_armed_is_disarmed_at_its_firing_each_said()
    {
        var said = new List<string>();
        _player.Unplayable += said.Add;

        _player.Arm(new OneShotSettings("Raven", 1, 1));
        Assert.Empty(_player.ArmedOneShots);
        Assert.Equal(["Raven"], said);

        _player.Arm(new OneShotSettings("Crow", 1, 1));
        _host.Advance(1.1);
        Assert.Single(Sounding);
        // The clip goes after the first firing and before the second is handed over, so the second
        // is the one that fails.
        _host.Clips.Remove("Audio/SFX/Crow");
        _host.Advance(1);

        // It no longer counts down as if the next firing would sound.
        Assert.Empty(_player.ArmedOneShots);
        Assert.Equal(["Raven", "Crow"], said);
        Assert.Contains("One-shot: the sound \"Crow\" cannot be played; it is not armed.", _host.LogLines);
        _host.Advance(5);
        Assert.Equal(2, said.Count);
    }

    [Fact]
    public void An_effect_armed_while_its_file_opens_and_that_does_not_open_is_disarmed_and_said_at_the_next_frame()
    {
        var said = new List<string>();
        _player.Unplayable += said.Add;
        // The opening stays pending until FinishOpens, when the callback throws; till then the
        // player cannot know that the sound is bad.
        _host.Clips.Add("Audio/SFX/Raven", _host.Audio.Opening("Raven", () => throw new InvalidDataException("Raven: not a sound")));

        // With a wait of at least 10 s, being disarmed after two frames shows that the failure is
        // not left until the firing.
        _player.Arm(new OneShotSettings("Raven", 10, 20));
        _host.RunFrame();
        Assert.Single(_player.ArmedOneShots);
        Assert.Empty(said);

        _host.Audio.FinishOpens();
        _host.RunFrame();
        Assert.Empty(_player.ArmedOneShots);
        Assert.Equal(["Raven"], said);
        Assert.Contains("One-shot: the sound \"Raven\" cannot be played; it is not armed.", _host.LogLines);
    }

    /// <summary>
    /// In turn: waits under 1 s rise to 1; a longest wait below the shortest is raised to it;
    /// values that are not finite become the defaults of 20 and 60; and 9999 is cut to 3600.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.05, 1.0, 1.0)]
    [InlineData(30, 10, 30, 30)]
    [InlineData(double.NaN, double.PositiveInfinity, 20, 60)]
    [InlineData(5, 9999, 5, 3600)]
    public void Settings_out_of_range_are_brought_into_it(double min, double max, double expectedMin, double expectedMax)
    {
        var s = new OneShotSettings("Crow", min, max, MinVolume: 2, MaxVolume: -1, PanWidth: 3).Checked();

        Assert.Equal((expectedMin, expectedMax), (s.MinIntervalSeconds, s.MaxIntervalSeconds));
        // The least volume of 2 is cut to 1, and the greatest, given as -1, ends at 1 too because
        // it may not lie below the least.
        Assert.Equal((1f, 1f, OneShotSettings.WidestPan), (s.MinVolume, s.MaxVolume, s.PanWidth));
    }

    [Fact]
    public void No_more_than_the_voice_limit_sound_however_short_the_waits()
    {
        // Twelve sounds of 60 s firing each second would pile up about a hundred voices in 10 s,
        // as none of them ends by itself.
        foreach (var n in Enumerable.Range(0, 12))
        {
            _host.Clips.Add($"Audio/SFX/Long {n}", ManualClip.OfSeconds($"Long {n}", 60));
            _player.Arm(new OneShotSettings($"Long {n}", 1, 1));
        }

        _host.Advance(10);

        Assert.Equal(OneShotPlayer.MaxVoices, _host.Audio.Voices.Count);
    }
}
