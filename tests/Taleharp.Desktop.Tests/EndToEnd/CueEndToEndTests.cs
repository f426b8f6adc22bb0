/*
 * Drives the app's real window against a private sound server to check the choice of the cue's
 * output. Each test loads a second sink before the app starts, then steps through the output
 * settings until the cue's row names that sink. One test goes on to cue a sound and compares the
 * levels captured on both sinks; the other closes the app and checks the screenshot it leaves.
 */
using System.Buffers.Binary;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>
/// Where the sound goes, in a real window on a sound server of the test's own with a second
/// output: the cue is sent to it through the output settings, and a cued sound reaches it alone.
/// </summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class CueEndToEndTests(ITestOutputHelper output) : IDisposable
{
    // A tone at half scale at the cue's 80 % measures far above this; the other monitor hears nothing.
    private const double Audible = 0.02;

    /// <summary>
    /// The server and the captures know the sink by this name; the settings show its description
    /// instead.
    /// </summary>
    private const string CueSink = "taleharp_test_cue";
    private const string CueDescription = "Cue headphones";

    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void A_cued_sound_is_heard_only_on_the_cue_sink()
    {
        using var server = PrivateSoundServer.Start();
        Tools.Check("pactl", "--server=" + server.Address, "load-module", "module-null-sink", "sink_name=" + CueSink, $"sink_properties='device.description=\"{CueDescription}\"'");
        using var app = AppSession.Start(_folder, server.ClientEnvironment);
        app.WaitForLog("Audio: playing through the ");
        SendTheCueTo(app, CueDescription);
        app.Click(app.WaitForNode(n => n.Name == "CloseOutputs" && n.Clickable, "the close button of the outputs"));
        app.ClickText("Back to the sound room");

        app.ClickText("Effects");
        app.ClickText("Doors");
        var row = app.WaitForText("Creaking Door");
        // Both captures are opened before the click, so they are already in place when the cue
        // starts.
        using var onCue = new SinkCapture(server.Address, CueSink);
        using var onDefault = new SinkCapture(server.Address);
        // Other rows have a CueButton too, so the one whose centre lies within the label's height
        // is taken; Single throws unless exactly one matches.
        var headphones = app.Nodes().Single(n => n.Name == "CueButton" && n.CenterY > row.Y && n.CenterY < row.Y + row.H);
        app.Click(headphones);
        app.WaitForLog("Cue: \"Creaking Door\"");
        // The marks on the two sinks are taken in pairs, the default sink's with no added
        // recording time, so both levels cover about the same stretch.
        var cueFrom = onCue.Record(0.4);
        var defaultFrom = onDefault.Record(0);
        var cueTo = onCue.Record(1.0);
        var defaultTo = onDefault.Record(0);

        var cued = onCue.Rms(cueFrom, cueTo);
        var players = onDefault.Rms(defaultFrom, defaultTo);
        output.WriteLine($"cue sink {cued:0.0000}, default sink {players:0.0000}");
        // Without this check, silence everywhere would pass the next one, which allows the default
        // sink at most a tenth of the threshold, 0.002.
        Assert.True(cued > Audible, $"the cue sink carried {cued:0.0000}; output:\n{app.Output}");
        Assert.True(players < Audible / 10, $"the players' default sink carried {players:0.0000} of a cued sound");
        Assert.DoesNotContain(app.Nodes(), n => n.Name == "NowPlaying" && n.Text == "Creaking Door");
    }

    [DesktopFact]
    public void The_output_settings_are_kept_as_a_screenshot()
    {
        using var server = PrivateSoundServer.Start();
        Tools.Check("pactl", "--server=" + server.Address, "load-module", "module-null-sink", "sink_name=" + CueSink, $"sink_properties='device.description=\"{CueDescription}\"'");
        var shot = Path.Combine(_folder.Path, "outputs.png");
        using (var app = AppSession.Start(_folder, server.ClientEnvironment, "--screenshot", shot))
        {
            app.WaitForLog("Audio: playing through the ");
            SendTheCueTo(app, CueDescription);
            // The app must have ended before the picture is read; Dispose then finds it already
            // exited.
            Assert.Equal(0, app.Close());
        }

        var png = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG's width is a big-endian number at byte 16, after the 8-byte signature and the
        // header chunk's length and type.
        Assert.Equal(1280, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        // The copy outlives the test's folder, which Dispose removes.
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "outputs.png"), overwrite: true);
    }

    /// <summary>Settings, "Where the sound goes", and the cue's output pressed on until it names the sink; the card stays open.</summary>
    private static void SendTheCueTo(AppSession app, string description)
    {
        app.Click(app.WaitForNode(n => n.Name == "SettingsButton" && n.Clickable, "the settings button"));
        app.ClickText("Where the sound goes");
        var cueRow = app.WaitForText("Cue (preview)");
        bool OnRow(UiTreeNode n) => n.CenterY > cueRow.Y && n.CenterY < cueRow.Y + cueRow.H && n.X > cueRow.X + cueRow.W;
        // The name is looked for before each press, so a cue already on the sink needs none, and
        // up to seven presses may lead to it.
        for (var presses = 0; presses < 8; presses++)
        {
            var now = app.Nodes().Where(n => OnRow(n) && n.Text is { Length: > 0 }).Select(n => n.Text).ToList();
            if (now.Contains(description))
            {
                return;
            }

            app.Click(app.Nodes().Single(n => n.Name == "Choice" && OnRow(n)));
            // The next round must not read the old texts again, or it would press once more and
            // step past the wanted sink.
            app.WaitUntil(() => !app.Nodes().Where(n => OnRow(n) && n.Text is { Length: > 0 }).Select(n => n.Text).SequenceEqual(now), "the cue's output to change");
        }

        throw new InvalidOperationException($"the cue's output never named \"{description}\"; the window shows:\n{string.Join("\n", app.Nodes().Select(n => n.ToString()))}");
    }
}
