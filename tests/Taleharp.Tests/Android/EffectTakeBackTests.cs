using System.Buffers.Binary;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

/// <summary>
/// An effect that ticks every 250 ms, heard through the real mixer while focus leaves and returns:
/// it must tick as often as when left alone, with no second copy.
/// </summary>
public sealed class EffectTakeBackTests : IDisposable
{
    private const int Rate = 8000;
    private const double Seconds = 6.0;
    private const double TickEvery = 0.25;

    private readonly EmulatedAndroidFixture _android = new();
    private readonly HeadlessRoom _room;

    public EffectTakeBackTests()
    {
        _room = new HeadlessRoom(_android.Host);
        Effect("Dragon Fire", Seconds);
    }

    public void Dispose()
    {
        _room.Dispose();
        _android.Dispose();
    }

    /// <summary>Seconds played before focus leaves, and seconds away; 1.1 s is no whole number of ticks.</summary>
    public static TheoryData<double, double> Switches() => new()
    {
        { 1.0, 1.1 },
        { 0.4, 2.35 },
        { 4.9, 1.1 },
        { 3.0, 4.0 },
    };

    [Fact]
    public void Left_alone_the_effect_ticks_24_times()
    {
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        Assert.Equal(24, Ticks(Seconds + 1.0));
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void After_a_switch_to_another_window_the_effect_ticks_as_often_as_left_alone(double before, double away)
    {
        _room.Room.Audio.playSound("SFX", "Dragon Fire");
        var ticks = Ticks(before);
        _android.Host.LoseFocus();
        ticks += Ticks(away);
        _android.Host.RegainFocus();
        ticks += Ticks(Seconds + 1.0 - before - away);

        Assert.Equal(24, ticks);
        Assert.DoesNotContain(_android.Host.LogLines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    /// <param name="seconds">Twice as long streams from the file rather than being decoded whole.</param>
    [Theory]
    [InlineData(Seconds)]
    [InlineData(2 * Seconds)]
    public void A_second_switch_hands_the_effect_over_again_from_where_it_was_taken_back(double seconds)
    {
        Effect("Axe 1", seconds);
        _room.Room.Audio.playSound("SFX", "Axe 1");
        var ticks = Ticks(0.6);
        for (var i = 0; i < 2; i++)
        {
            _android.Host.LoseFocus();
            ticks += Ticks(1.1);
            _android.Host.RegainFocus();
            ticks += Ticks(0.7);
        }

        ticks += Ticks(seconds);
        Assert.Equal((int)(seconds / TickEvery), ticks);
    }

    /// <summary>
    /// Runs frames for the time, rendering the mix itself, and counts the ticks heard: a tick is a
    /// stretch above a tenth of full scale after at least 40 ms below it.
    /// </summary>
    private int Ticks(double seconds)
    {
        var host = _android.Host;
        var frames = (int)Math.Round(seconds / HeadlessHost.FrameSeconds);
        var dt = seconds / frames;
        var ticks = 0;
        for (var f = 0; f < frames; f++)
        {
            var mix = new float[(int)Math.Round(dt * host.Audio.SampleRate) * 2];
            host.Audio.Mixer.Render(mix);
            for (var i = 0; i < mix.Length; i += 2)
            {
                if (Math.Abs(mix[i]) > 0.1f)
                {
                    if (_quiet >= 0.04 * host.Audio.SampleRate)
                    {
                        ticks++;
                    }

                    _quiet = 0;
                }
                else
                {
                    _quiet++;
                }
            }

            _android.Runtime.Pump();
            host.Scene.RunFrame(dt);
        }

        return ticks;
    }

    private long _quiet = long.MaxValue / 2;

    private void Effect(string name, double seconds)
    {
        var stream = Path.Combine(_android.Assets, "SFX", name + ".mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(stream)!);
        File.WriteAllBytes(stream, TickingWav(seconds));
        _android.Host.Clips.Add("Audio/SFX/" + name, _android.Host.Audio.OpenClip(stream));
    }

    /// <summary>A mono 16-bit WAV, silent but for a 10 ms burst 100 ms into every quarter second.</summary>
    private static byte[] TickingWav(double seconds)
    {
        var bytes = WavFixture.Bytes(seconds, Rate);
        var data = bytes.AsSpan(44);
        for (var i = 0; i < data.Length / 2; i++)
        {
            var t = (double)i / Rate;
            var inTick = t % TickEvery is >= 0.1 and < 0.11;
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)(inTick ? (i % 8 < 4 ? 16000 : -16000) : 0));
        }

        return bytes;
    }
}
