/*
 * Drives the output settings through a headless room, clicking the view's buttons and reading its
 * labels while an OutputRoutes stands between the view and the list of outputs. Choices travel
 * from a click to the routes and into the PrefStore, and at the next start from the store back to
 * the routes. A change in the list travels the other way, from SetSinks to the status texts and
 * the notice line. Tests that need a stored choice write the preference keys before Build, because
 * the stored values are taken up while the host and room start.
 */
using Taleharp.Audio;
using Taleharp.Platform;
using Taleharp.Shell;
using Taleharp.Testing;
using Taleharp.Widgets;

namespace Taleharp.Tests.Shell;

/// <summary>The settings' outputs in the real room, over the routes the app uses, fed a list of outputs as the host feeds it.</summary>
public sealed class OutputSettingsTests
{
    /// <summary>
    /// The first value is the Name, which is stored and routed by; the second is the Description,
    /// which the choice button shows. The headset's description holds angle brackets, and the
    /// choice text must still equal it character for character.
    /// </summary>
    private static readonly OutputSink Speakers = new("alsa_output.pci.analog-stereo", "Built-in Audio Analog Stereo");
    private static readonly OutputSink Headset = new("alsa_output.usb-headset", "USB Headset <b>Pro</b>");

    /// <summary>
    /// Null routes stand for a host without any routing. The caller disposes the host, so the tests
    /// put it in a using and leave the room alone.
    /// </summary>
    private static (HeadlessHost Host, HeadlessRoom Room) Build(PrefStore prefs, OutputRoutes? routes)
    {
        var host = new HeadlessHost(prefs, routing: routes);
        return (host, new HeadlessRoom(host));
    }

    /// <summary>
    /// Each bus has a node named after the enum value, such as "MusicOutput", so renaming an
    /// AudioBus member or those nodes breaks this lookup.
    /// </summary>
    private static string ChoiceText(HeadlessRoom room, AudioBus bus) =>
        room.Find(bus + "Output").FindDescendant("Choice")!.GetComponentInChildren<TextLabel>()!.Text;

    private static string StatusText(HeadlessRoom room, AudioBus bus) =>
        room.Find(bus + "Output").FindDescendant("Status")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Choices_and_the_streaming_switch_are_kept_and_given_back_to_the_routing_at_the_next_start()
    {
        var prefs = new MemoryPrefStore();
        var routes = new OutputRoutes();
        // Listed before Build, so the outputs are known when the room starts.
        routes.SetSinks([Speakers, Headset]);
        var asked = new List<bool>();
        routes.StreamingSinkRequested = asked.Add;
        var (host, room) = Build(prefs, routes);
        using (host)
        {
            room.Room.SettingsPage.SetActive(true);
            room.Host.RunFrame();
            room.Click("Where the sound goes");
            Assert.All(OutputSettingsView.Buses, b => Assert.Equal(OutputSettingsView.DefaultName, ChoiceText(room, b)));

            // The choice button goes through the server's outputs, by their descriptions, and back to the default.
            var music = room.Find("MusicOutput").FindDescendant("Choice")!;
            room.ClickNode(music);
            Assert.Equal(Speakers.Description, ChoiceText(room, AudioBus.Music));
            room.ClickNode(music);
            Assert.Equal(Headset.Description, ChoiceText(room, AudioBus.Music));
            Assert.Equal(Headset.Name, routes.PlayingSink(AudioBus.Music));
            // One click from the default lands on the first output, the speakers.
            room.ClickNode(room.Find("CueOutput").FindDescendant("Choice")!);
            // Three clicks go speakers, headset, default, so a bus that was changed and changed
            // back must end with no choice at all, just like one never touched.
            room.ClickNode(room.Find("AtmosphereOutput").FindDescendant("Choice")!);
            room.ClickNode(room.Find("AtmosphereOutput").FindDescendant("Choice")!);
            room.ClickNode(room.Find("AtmosphereOutput").FindDescendant("Choice")!);
            Assert.Null(routes.ChosenSink(AudioBus.Atmosphere));
            room.Click("Taleharp for streaming: off");
            Assert.True(routes.StreamingSinkOn);
            // The list shows how often the request was made as well as its value: one click, one
            // request.
            Assert.Equal([true], asked);
            room.Find("CueVolumeSlider").GetComponent<Taleharp.Ui.Slider>()!.Value = 0.3f;
            Assert.Equal(0.3f, room.Room.Extras.Cue.Volume, 3);
            Assert.Equal("30 %", room.Find("CueVolumeRow").FindDescendant("Percent")!.GetComponent<TextLabel>()!.Text);
        }

        // Read after the first host is disposed, so these are the values a second start will find.
        Assert.Equal(Headset.Name, prefs.GetString("Taleharp.Output.Music"));
        Assert.Equal(Speakers.Name, prefs.GetString("Taleharp.Output.Cue"));
        // The default is kept as a missing key, not as an empty or special name.
        Assert.False(prefs.HasKey("Taleharp.Output.Atmosphere"));
        Assert.Equal(1, prefs.GetInt("Taleharp.Output.Streaming"));
        // The volume is stored as a whole number of thousandths: 0.3 becomes 300.
        Assert.Equal(300, prefs.GetInt("Taleharp.Output.CueVolume"));

        // Fresh routes with the same store: whatever they know of the earlier choices can only
        // have come from the preferences.
        var again = new OutputRoutes();
        again.SetSinks([Speakers, Headset]);
        var askedAgain = new List<bool>();
        again.StreamingSinkRequested = askedAgain.Add;
        var (host2, room2) = Build(prefs, again);
        using (host2)
        {
            Assert.Equal(Headset.Name, again.PlayingSink(AudioBus.Music));
            Assert.Equal(Speakers.Name, again.PlayingSink(AudioBus.Cue));
            Assert.Null(again.ChosenSink(AudioBus.Atmosphere));
            Assert.Null(again.ChosenSink(AudioBus.Effects));
            // Nothing was clicked in this run, so the request comes from the stored switch, and
            // again just once.
            Assert.Equal([true], askedAgain);
            // Both stored outputs are listed, so the start has nothing to report.
            Assert.False(room2.Room.NoticeLabel.Node.ActiveSelf);
        }
    }

    [Fact]
    public void A_stored_output_that_is_absent_shows_as_gone_the_bus_plays_on_the_default_and_comes_back_with_it()
    {
        var prefs = new MemoryPrefStore();
        prefs.SetString("Taleharp.Output.Music", Headset.Name);
        var routes = new OutputRoutes();
        routes.SetSinks([Speakers]);
        var (host, room) = Build(prefs, routes);
        using var _ = host;

        Assert.Equal(Headset.Name, routes.ChosenSink(AudioBus.Music));
        // Chosen and playing part here: the choice stays with the absent headset while null means
        // that the bus plays on the default. Dropping the choice at this point would leave nothing
        // to return to when the headset is listed again.
        Assert.Null(routes.PlayingSink(AudioBus.Music));
        // The text has the Name, not the Description, since an output that is not listed is known
        // only by what was stored.
        var gone = $"Music: \"{Headset.Name}\" is gone; playing on the default.";
        Assert.Equal(gone, StatusText(room, AudioBus.Music));
        Assert.Equal("", StatusText(room, AudioBus.Atmosphere));
        Assert.True(room.Room.NoticeLabel.Node.ActiveSelf);
        Assert.Equal(gone, room.Room.NoticeLabel.Text);

        // The server lists it again: the routing's own line replaces the old one, and the status clears.
        routes.SetSinks([Speakers, Headset]);
        Assert.Equal(Headset.Name, routes.PlayingSink(AudioBus.Music));
        Assert.Equal("", StatusText(room, AudioBus.Music));
        Assert.Equal(Headset.Description, ChoiceText(room, AudioBus.Music));
        Assert.Equal($"Music: back on \"{Headset.Description}\".", room.Room.NoticeLabel.Text);

        // Unplugged while it plays: said again, once.
        routes.SetSinks([Speakers]);
        // This notice ends in "default output." while the status below keeps the shorter
        // "default.", so the two texts cannot share one constant.
        Assert.Equal($"Music: \"{Headset.Name}\" is gone; playing on the default output.", room.Room.NoticeLabel.Text);
        Assert.Equal(gone, StatusText(room, AudioBus.Music));
    }

    [Fact]
    public void Outputs_listed_only_after_the_start_say_which_stored_one_is_absent_and_not_that_the_others_are_back()
    {
        var prefs = new MemoryPrefStore();
        prefs.SetString("Taleharp.Output.Music", Headset.Name);
        prefs.SetString("Taleharp.Output.Atmosphere", Speakers.Name);
        var routes = new OutputRoutes();
        var (host, room) = Build(prefs, routes);
        using var _ = host;
        // With no list handed over yet, a stored output does not count as absent, so the start
        // stays quiet.
        Assert.False(room.Room.NoticeLabel.Node.ActiveSelf);

        routes.SetSinks([Speakers]);
        // The speakers turn up in the same call that shows the headset missing. The label must
        // hold the music line exactly, so a "back on" line for the atmosphere, which had not been
        // reported gone, would fail here.
        Assert.Equal($"Music: \"{Headset.Name}\" is gone; playing on the default.", room.Room.NoticeLabel.Text);
        Assert.Equal(Speakers.Name, routes.PlayingSink(AudioBus.Atmosphere));
        Assert.Equal(Speakers.Description, ChoiceText(room, AudioBus.Atmosphere));
    }

    [Fact]
    public void A_problem_of_the_host_is_shown_and_without_a_routing_the_view_says_there_is_one_output_and_the_cue_still_plays()
    {
        var routes = new OutputRoutes();
        routes.SetSinks([Speakers]);
        var (host, room) = Build(new MemoryPrefStore(), routes);
        using (host)
        {
            // Reported while the panel has not been opened yet, so the message has to be there
            // when it opens.
            routes.ReportProblem("The streaming output could not be made: module-null-sink refused.");
            room.Room.Extras.Outputs.Open();
            Assert.Equal("The streaming output could not be made: module-null-sink refused.", room.Find("OutputsPanel").FindDescendant("Message")!.GetComponent<TextLabel>()!.Text);
        }

        var (bare, plain) = Build(new MemoryPrefStore(), null);
        using (bare)
        {
            plain.Room.Extras.Outputs.Open();
            plain.Host.RunFrame();
            Assert.StartsWith("This system has one output only", plain.Find("OutputsPanel").FindDescendant("Message")!.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
            Assert.All(OutputSettingsView.Buses, b => Assert.False(plain.Find(b + "Output").ActiveSelf));
            // The cue volume does not depend on routing, so its row stays when the rows for the
            // outputs are hidden.
            Assert.True(plain.Find("CueVolumeRow").ActiveInHierarchy);

            Assert.True(plain.Room.Extras.Cue.Cue(Taleharp.Catalogue.Category.Effects, "Creaking Door"));
            // Single also proves that the cue started one voice and no second one on another bus.
            Assert.Equal(AudioBus.Cue, Assert.Single(plain.Host.Audio.Voices, v => v.IsPlaying).Bus);
        }
    }
}
