using Taleharp.Mix;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Mix;

/// <summary>The two auto-duck switches of the volume controller, and the dip heard through the real mixer.</summary>
public sealed class AutoDuckInRoomTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-duck-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static float Db(double ratio) => (float)(20 * Math.Log10(ratio));

    [Fact]
    public void The_music_switch_and_the_atmosphere_switch_beside_it_dip_their_channels_and_are_kept_between_runs()
    {
        var prefs = new MemoryPrefStore();
        using (var room = new HeadlessRoom(prefs, clipSeconds: 60))
        {
            Assert.NotEmpty(room.Labelled("Auto-duck: off"));
            Assert.NotEmpty(room.Labelled("Atmosphere too: off"));
            {
                room.Room.Audio.playSound("Atmosphere", "Rain Light");
                room.Room.Audio.playSound("Music", "Old Europe");
            }

            room.Click("Auto-duck: off");
            room.Click("Atmosphere too: off");
            Assert.Equal(["Auto-duck on", "Auto-duck of the atmosphere on"], room.Host.LogLines.Where(l => l.StartsWith("Auto-duck", StringComparison.Ordinal)));
            {
                room.Room.Audio.playSound("SFX", "Crow");
            }

            room.Host.Advance(0.2);
            Assert.Equal(-8f, Db(room.Room.MusicChannel.Gain), 1);
            Assert.Equal(-8f, Db(room.Room.AtmoChannel.Gain), 1);

            // The atmosphere's switch alone turns back its own dip; the music stays down.
            room.Click("Atmosphere too: on");
            room.Host.RunFrame();
            Assert.Equal(1f, room.Room.AtmoChannel.Gain);
            Assert.Equal(-8f, Db(room.Room.MusicChannel.Gain), 1);
            room.Click("Atmosphere too: off");
        }

        using var next = new HeadlessRoom(prefs);
        Assert.NotEmpty(next.Labelled("Auto-duck: on"));
        Assert.NotEmpty(next.Labelled("Atmosphere too: on"));
        Assert.Equal((1, 1), (prefs.GetInt(AutoDuck.EnabledKey), prefs.GetInt(AutoDuck.AtmosphereKey)));
    }

    /// <summary>
    /// A sine as the music, a silent effect to set the dip off, the mix rendered frame by frame as
    /// the device would pull it: the music's level falls by 8 dB and comes back, never jumping
    /// from one sample to the next by more than the tone itself does, and never turning back on
    /// its way down or up.
    /// </summary>
    [Fact]
    public void The_dip_heard_through_the_mixer_is_8_dB_deep_and_glides_without_a_click()
    {
        using var room = new HeadlessRoom();
        var host = room.Host;
        var music = WavFixture.Write(Path.Combine(_folder, "music.wav"), 4.0, host.Audio.SampleRate);
        host.Clips.Add("Audio/Music/Old Europe", host.Audio.OpenClip(music));
        host.Clips.Add("Audio/SFX/Crow", ManualClip.OfSeconds("Crow", 1.0, amplitude: 0f));
        room.Click("Auto-duck: off");
        {
            room.Room.Audio.playSound("Music", "Old Europe");
        }

        var samples = new List<float>();
        void Run(double seconds)
        {
            // Frames a little uneven, as a real loop's are.
            for (var t = 0.0; t < seconds;)
            {
                var dt = samples.Count / 2 % 3 == 0 ? 0.019 : 0.0155;
                var mix = new float[(int)Math.Round(dt * host.Audio.SampleRate) * 2];
                host.Audio.Mixer.Render(mix);
                for (var i = 0; i < mix.Length; i += 2)
                {
                    samples.Add(mix[i]);
                }

                host.Scene.RunFrame(dt);
                t += dt;
            }
        }

        Run(0.5);
        var effectAt = samples.Count;
        {
            room.Room.Audio.playSound("SFX", "Crow");
        }

        Run(1.0 + 1.2);
        var rate = host.Audio.SampleRate;

        // The level of each 5 ms, as the peak of the tone in it.
        var window = rate / 200;
        var levels = Enumerable.Range(0, samples.Count / window).Select(w => samples.Skip(w * window).Take(window).Max(Math.Abs)).ToList();
        double Level(double fromSeconds, double toSeconds) =>
            levels.Skip((int)(fromSeconds * 200)).Take((int)((toSeconds - fromSeconds) * 200)).Average();
        var before = Level(0.2, 0.5);
        var under = Level(0.75, 1.4);
        var after = Level(2.4, 2.7);
        Assert.Equal(-8f, Db(under / before), 0.25f);
        Assert.Equal(0f, Db(after / before), 0.1f);

        var steady = samples.Take(effectAt).Skip(rate / 10).ToList();
        var ownStep = steady.Zip(steady.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        var largestStep = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(largestStep <= ownStep * 1.02f, $"a step of {largestStep} between two samples; the tone's own is {ownStep}");

        // Down within the attack and back up within the release, each way without turning back.
        var first = effectAt / window;
        var down = levels.Skip(first).Take(20).ToList();
        var up = levels.Skip(first + (int)(1.0 * 200)).Take(150).ToList();
        Assert.All(down.Zip(down.Skip(1)), p => Assert.True(p.Second <= p.First * 1.01f, $"the dip went up from {p.First} to {p.Second} on its way down"));
        Assert.All(up.Zip(up.Skip(1)), p => Assert.True(p.Second >= p.First * 0.99f, $"the music went down from {p.First} to {p.Second} on its way back"));
        // The room sees the effect at its next frame; from there the attack takes 50 ms, and the mix follows a frame later.
        Assert.True(Db(levels[first + 16] / before) < -7.5f, $"80 ms after the effect started the music was only {Db(levels[first + 16] / before)} dB down");
    }
}
