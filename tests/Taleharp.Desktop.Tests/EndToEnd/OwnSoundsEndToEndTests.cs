using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Taleharp.Audio.Loudness;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Own sounds in the real window: files typed into the import panel's path field, a two-hour Ogg
/// among them, imported, listed under Music › My sounds, heard at the sink's monitor at the
/// channel's loudness, with memory flat in their length; a file of random bytes refused on screen.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class OwnSoundsEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const double MusicTargetLufs = -18.0;

    // A channel starts at half volume, 6.02 dB under what the levelled sound gives at full.
    private static readonly double SliderDb = 20 * Math.Log10(0.5);

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A 440 Hz tone at -9 dBFS, 8 kHz mono Vorbis: two minutes encoded, and the same stream 60
    /// times over for two hours, which takes a second to make and some 5 MB.
    /// </summary>
    private (string Short, string Long) MakeTones()
    {
        var shortPath = Path.Combine(_folder.Path, "short.ogg");
        Tools.Check("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=8000:duration=120",
            "-af", "volume=9dB", "-ac", "1", "-c:a", "libvorbis", "-q:a", "-1", shortPath);
        var list = Path.Combine(_folder.Path, "list.txt");
        File.WriteAllLines(list, Enumerable.Repeat("file 'short.ogg'", 60));
        var longPath = Path.Combine(_folder.Path, "long.ogg");
        Tools.Check("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "concat", "-safe", "0", "-i", list, "-c", "copy", longPath);
        return (shortPath, longPath);
    }

    private static void Type(AppSession app, string text)
    {
        app.Focus();
        Tools.Check("xdotool", "type", "--delay", "40", text);
    }

    /// <summary>Types the path into the panel's field and imports it into a channel.</summary>
    private static void ImportThroughField(AppSession app, string path, string channelButton)
    {
        app.Click(app.WaitForNode(n => n.Name == "PathField", "the path field"));
        Type(app, path);
        try
        {
            app.WaitForNode(n => n.Name == "Text" && n.Text == path + "|", "the typed path");
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("The path field shows " + string.Join(" / ", app.Nodes().Where(n => n.Name == "Text").Select(n => $"\"{n.Text}\"")));
        }

        app.Click(app.WaitForNode(n => n.Name == channelButton, channelButton));
    }

    private static void WaitLong(AppSession app, Func<bool> condition, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited {seconds} s for {what}. Output:\n{app.Output}");
            }

            Thread.Sleep(50);
        }
    }

    private static long RssBytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>Integrated loudness of a stretch of the capture; the tone is the same on both sides.</summary>
    private static double Lufs(SinkCapture capture, long from, long to)
    {
        var mono = capture.Mono(from, to);
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = stereo[(2 * i) + 1] = mono[i] / 32768f;
        }

        var meter = new LoudnessMeter(SinkCapture.Rate);
        meter.Add(stereo);
        return meter.IntegratedLufs;
    }

    private static string NowPlayingMusic(AppSession app)
    {
        var row = app.Nodes().Single(n => n.Name == "MusicRow");
        return app.Nodes().Single(n => n.Name == "NowPlaying" && n.Y >= row.Y && n.Y < row.Y + row.H).Text ?? "";
    }

    [DesktopFact]
    public void A_two_hour_ogg_imported_through_the_path_field_plays_at_the_music_target_with_memory_of_a_two_minute_one()
    {
        var (shortPath, longPath) = MakeTones();
        var noisePath = Path.Combine(_folder.Path, "noise.ogg");
        var noise = new byte[100_000];
        new Random(15).NextBytes(noise);
        File.WriteAllBytes(noisePath, noise);
        var sounds = Path.Combine(_folder.Path, "data", "taleharp", "own-sounds");

        using var app = AppSession.Start(_folder);
        using var capture = new SinkCapture();
        app.ClickText("Add sounds…");
        ImportThroughField(app, noisePath, "ImportEffect");
        var refusal = "\"noise.ogg\" cannot be imported: it is damaged or not a sound file that can be read (Ogg Vorbis, MP3 or WAV)";
        app.WaitForText(refusal);

        ImportThroughField(app, shortPath, "ImportMusic");
        app.WaitForText("Added \"short\" to Music › My sounds.");
        var started = Stopwatch.StartNew();
        ImportThroughField(app, longPath, "ImportMusic");
        WaitLong(app, () => app.Nodes().Any(n => n.Text == "Added \"long\" to Music › My sounds."), "the two-hour import", 90);
        output.WriteLine($"import of two hours: {started.Elapsed.TotalSeconds:0.0} s");

        var stored = Directory.GetFiles(sounds).Select(Path.GetFileName).Order().ToList();
        var expected = new[] { shortPath, longPath }.Select(p => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(p))) + ".ogg");
        Assert.Equal([.. expected.Append("own-sounds.json").Order()], stored);

        app.Click(app.WaitForNode(n => n.Name == "CloseAddSounds", "the panel's close button"));
        app.Click(app.WaitForNode(n => n.Tag == "musicButton", "the music tab"));
        // The music view's tabs, once they replaced the atmospheres' (whose tab block has the same last label).
        app.WaitForText("Ambience");
        app.ClickText("My sounds");
        var pid = int.Parse(Tools.Check("xdotool", "getwindowpid", app.WindowId).Trim(), CultureInfo.InvariantCulture);

        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == "short", "the short row"));
        app.WaitUntil(() => NowPlayingMusic(app) == "short", "the short tone to play");
        capture.Record(3);
        var shortRss = RssBytes(pid);

        app.Click(app.WaitForNode(n => n.Name == "Name" && n.Text == "long", "the long row"));
        app.WaitUntil(() => NowPlayingMusic(app) == "long", "the long tone to play");
        var from = capture.Record(0.5);
        var to = capture.Record(4);
        var longRss = RssBytes(pid);
        var lufs = Lufs(capture, from, to);

        output.WriteLine($"RSS playing 2 min {shortRss / 1048576.0:0.0} MB, 2 h {longRss / 1048576.0:0.0} MB; heard {lufs:0.00} LUFS at half volume ({lufs - SliderDb:0.00} at full)");
        Assert.InRange(lufs - SliderDb, MusicTargetLufs - 1, MusicTargetLufs + 1);
        Assert.True(longRss - shortRss < 16L << 20, $"playing two hours took {(longRss - shortRss) / 1048576.0:0.0} MB more than two minutes");
    }
}
