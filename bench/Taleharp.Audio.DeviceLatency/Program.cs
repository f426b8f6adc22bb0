using System.Diagnostics;
using System.Globalization;
using Taleharp.Audio;
using Taleharp.Desktop.Audio;

// The audio part of tap to sound alone: the app's mixer on the app's sound server stream (raylib's
// device where no server answers), no window. For
// each line read from stdin it starts FILE from the top and prints the monotonic clock (seconds,
// the clock Python's time.monotonic reads) at the moment of the start, so bench/tap.py can time the
// way from there to the sink's monitor.
// Usage: Taleharp.Audio.DeviceLatency FILE
if (args.Length != 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Taleharp.Audio.DeviceLatency FILE");
    return 2;
}

using var mixer = new MixerAudioOutput();
var failure = "";
using IDisposable? sink = (IDisposable?)PulseAudioSink.TryOpen(mixer, Console.Error.WriteLine, out var serverFailure) ?? RaylibAudioSink.TryOpen(mixer, out failure);
if (sink is null)
{
    Console.Error.WriteLine($"no audio device: {serverFailure} {failure}");
    return 1;
}

var voice = mixer.CreateVoice();
voice.Clip = mixer.OpenClip(args[0]);
Console.WriteLine("ready");
while (Console.ReadLine() is not null)
{
    voice.Stop();
    var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    voice.Play();
    Console.WriteLine(now.ToString("0.000000", CultureInfo.InvariantCulture));
}

return 0;
