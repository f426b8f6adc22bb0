/*
 * Checks fades, crossfades and ducking in the background by comparing rendered samples with the
 * curve they should follow. Each test starts the music, loses focus and lets one frame pass, then
 * calls Record, begins the envelope and lets Idle run the slow frames. Samples gather in _heard
 * from that moment, so index k lies k / Rate seconds after the envelope began. Idle notes in
 * _handOvers where focus came back, and AssertAlong leaves out the short stretch after each such
 * point.
 */
using Taleharp.Audio;
using Taleharp.Mixes;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

/// <summary>
/// Envelopes heard sample by sample on the emulated background players while the window idles at
/// 4 frames a second: a level passed to the players at frames, held between them, fails each.
/// The clips hold one level, so each rendered sample is the gain itself. The 5 ms fades of a
/// hand-over between a channel and its player are left out of the comparison.
/// </summary>
public sealed class BackgroundEnvelopeTests : IDisposable
{
    /// <summary>
    /// At 48,000 samples a second one such frame spans 12,000 samples, so a level changed only at
    /// frames would show as long flat steps.
    /// </summary>
    private const double IdleFrame = 0.25;
    private const float Old = 0.2f;
    private const float New = 0.6f;

    private readonly EmulatedAndroidFixture _android = new();
    private readonly HeadlessRoom _room;
    private readonly List<float> _heard = [];
    private readonly List<int> _handOvers = [];

    public BackgroundEnvelopeTests()
    {
        // The room runs on the fixture's host, so the fixture is made first and disposed last.
        _room = new HeadlessRoom(_android.Host, clipSeconds: 30);
        Sound("Music", "Old Europe", Old);
        Sound("Music", "Epic", New);
        Sound("SFX", "Crow", 0f, seconds: 1.0);
        // Halves the music, so Old Europe is heard at 0.1 and Epic at 0.3; the expected curves
        // count on this factor.
        _room.Room.Audio.musicVolumeSlider.Value = 0.5f;
    }

    private HeadlessHost Host => _android.Host;

    private int Rate => Host.Audio.SampleRate;

    /// <summary>
    /// 5 ms in samples: 240 at a rate of 48,000.
    /// </summary>
    private int Tail => Rate / 200;

    public void Dispose()
    {
        _room.Dispose();
        _android.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0.5)]
    public void Stop_alls_fade_begun_away_falls_straight_on_the_player_and_continues_on_the_channel_when_focus_comes_back(double? focusBackAt)
    {
        _room.Room.Audio.playSound("Music", "Old Europe");
        Host.RunFrames(2, IdleFrame);
        LoseFocus();
        Host.RunFrame(IdleFrame);
        var full = 0.5f * Old;

        Record();
        _room.Room.Extras.StopAll.Begin();
        Idle(1.5, focusBackAt);

        // A straight line over one second: from 0.1 at the start to 0.05 at half a second. From
        // sample Rate on, the output has to be exactly 0, which the next check asks without any
        // tolerance.
        AssertAlong(k => full * Math.Max(0, 1 - ((double)k / Rate)), 1e-5);
        Assert.All(_heard.Skip(Rate), s => Assert.Equal(0f, s));
        Assert.False(_room.Room.MusicChannel.IsPlaying);
    }

    [Theory]
    [InlineData("Epic", null)]
    [InlineData("Epic", 0.25)]
    [InlineData(null, null)]
    [InlineData(null, 0.25)]
    [InlineData("Old Europe", null)]
    public void A_scene_recalled_away_crossfades_equal_power_on_the_players_and_the_old_one_goes_after(string? music, double? focusBackAt)
    {
        _room.Room.Audio.playSound("Music", "Old Europe");
        Host.RunFrames(2, IdleFrame);
        LoseFocus();
        Host.RunFrame(IdleFrame);
        var n = MixRecall.CrossfadeSeconds * Rate;

        Record();
        _room.Room.Extras.Mixer.Recall(new SavedMix("Battle", null, music is null ? null : new SavedChannel(music, 0), 0.5f, 0.5f, 0.5f));
        // Only a change to another sound needs a second player while both are heard; silence and
        // the same sound make do with the one there is.
        Assert.Equal(music == "Epic" ? 2 : 1, _android.Runtime.LivePlayerCount);
        Idle(1.0, focusBackAt);

        // A silent channel fades out and is paused; the same sound goes on untouched, heard once.
        var (oldGain, newLevel) = music switch { "Epic" => (1.0, New), null => (1.0, 0f), _ => (0.0, Old) };
        AssertAlong(
            k =>
            {
                // The angle runs from 0 to a quarter turn. For Epic, half way gives 0.5 * (0.2 *
                // 0.707 + 0.6 * 0.707), about 0.283, and the end gives 0.3. With the same sound
                // the angle stays at a quarter turn, which leaves a flat 0.1.
                var angle = (oldGain > 0 ? Math.Min(1, k / n) : 1) * Math.PI / 2;
                return 0.5 * ((Old * oldGain * Math.Cos(angle)) + (newLevel * Math.Sin(angle)));
            },
            1e-4);
        Assert.Equal(1, _android.Runtime.LivePlayerCount);
        Assert.False(_room.Room.Extras.Mixer.IsCrossfading);
        // While the window is away the players sound and the channel is paused, so it plays only
        // if focus came back and there is music to go on with.
        Assert.Equal(music is not null && focusBackAt is not null, _room.Room.MusicChannel.IsPlaying);
    }

    [Fact]
    public void The_duck_under_an_effect_played_away_dips_8_dB_and_comes_back_on_the_player_with_no_step_at_frames()
    {
        _room.Room.Extras.Duck.IsOn = true;
        _room.Room.Audio.playSound("Music", "Old Europe");
        Host.RunFrames(2, IdleFrame);
        LoseFocus();
        Host.RunFrame(IdleFrame);
        var full = 0.5f * Old;

        Record();
        // Crow is silent, so it sets off the duck without adding anything to the samples.
        _room.Room.Audio.playSound("SFX", "Crow");
        Idle(3.0, focusBackAt: null);

        // The loss against the full level in dB: 0.0398 against 0.1 is a dip of 8.
        var dips = _heard.Select(s => -20 * Math.Log10(s / full)).ToList();
        var duck = _room.Room.Extras.Duck;
        // The whole 8 dB spread evenly over the shorter of the two ramps, per sample, with half as
        // much again allowed. A jump at a frame would be far above this.
        var steepest = 8.0 / (Math.Min(duck.AttackSeconds, duck.ReleaseSeconds) * Rate) * 1.5;
        for (var k = 1; k < dips.Count; k++)
        {
            Assert.True(Math.Abs(dips[k] - dips[k - 1]) < steepest, $"a step of {dips[k] - dips[k - 1]} dB at sample {k}");
        }

        Assert.Equal(8, dips.Max(), 1);
        Assert.Equal(0, dips[^1], 3);
    }

    private void Sound(string type, string name, float level, double seconds = 30)
    {
        var path = _android.Asset($"{type}/{name}{(type == "SFX" ? ".mp3" : ".ogg")}", 0.1);
        AudioClip Clip() => level > 0 ? new ConstantClip(name, seconds, level) : ManualClip.OfSeconds(name, seconds, amplitude: 0f);
        // The same clip serves the channel, through Clips, and the player, through the file
        // opener, so both give the same level. The 0.1 passed to Asset does not limit what is
        // heard.
        var clip = Clip();
        Host.Clips.Add($"Audio/{type}/{name}", clip);
        // The opener is taken out first because the new one falls back on it for other paths;
        // reading the property inside the lambda would make it call itself. Each Sound call adds
        // one layer.
        var open = Host.Audio.FileOpener;
        Host.Audio.FileOpener = (file, offset, length) => file == path ? clip : open(file, offset, length);
    }

    private void LoseFocus() => Host.LoseFocus();

    private void Record() => Host.Audio.Recording = _heard;

    /// <summary>Lets the time pass at the idle window's pace, with focus coming back once on the way.</summary>
    private void Idle(double seconds, double? focusBackAt)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += IdleFrame)
        {
            // The time has to be a multiple of IdleFrame below the total, or focus never comes
            // back. With 0.5 it returns before the third frame, with half a second of samples
            // already in _heard.
            if (focusBackAt is { } at && Math.Abs(t - at) < 1e-9)
            {
                _handOvers.Add(_heard.Count);
                Host.RegainFocus();
            }

            Host.RunFrame(IdleFrame);
        }

        Host.Audio.Recording = null;
    }

    private void AssertAlong(Func<int, double> expected, double tolerance)
    {
        // The first 5 ms are left out as well. A hand-over at sample 24,000 leaves out 24,000 to
        // 24,239 at a rate of 48,000.
        for (var k = Tail; k < _heard.Count; k++)
        {
            if (_handOvers.Any(h => k >= h && k < h + Tail))
            {
                continue;
            }

            Assert.True(Math.Abs(_heard[k] - expected(k)) < tolerance, $"sample {k} ({k / (double)Rate:0.0000} s) is {_heard[k]}, the envelope is at {expected(k)}");
        }
    }
}
