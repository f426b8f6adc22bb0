/*
 * Works the one-shot panel and the strip's indicator in a headless room through clicks, typed text
 * and key presses, then checks what the room's OneShotPlayer has armed. The usual path is to play
 * an effect, click Repeat to open the editor on it, type the two waits and two volumes, and arm by
 * button or Enter. The player's list is the truth that the panel's rows and the indicator are
 * compared with. Time moves just when a test runs frames or advances the host, so countdowns and
 * firings can be checked to the second.
 */
using System.Globalization;
using Taleharp.Audio;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Mix;

public sealed class OneShotControlTests : IDisposable
{
    private readonly MemoryPrefStore _prefs = new();
    private readonly HeadlessRoom _room;

    /// <summary>
    /// The test framework makes a new instance for each test, so no armed one-shot or stored scene
    /// carries over. Clips of 2 s stand in for the sounds.
    /// </summary>
    public OneShotControlTests() => _room = new HeadlessRoom(_prefs, clipSeconds: 2);

    public void Dispose() => _room.Dispose();

    /// <summary>The strip's text, its line breaks read as spaces.</summary>
    private string Indicator => _room.Room.Extras.OneShotControl.indicator.Text.Replace('\n', ' ');

    private OneShotEditor Editor => _room.Room.Extras.OneShotEditor;

    private OneShotPlayer OneShots => _room.Room.Extras.OneShots;

    /// <summary>
    /// Repeat takes its effect from the SFX channel, so a test plays one first; the frame lets the
    /// controls catch up with it.
    /// </summary>
    private void PlayEffect(string name)
    {
        {
            _room.Room.Audio.playSound("SFX", name);
        }

        _room.Host.RunFrame();
    }

    /// <summary>Clicks a field and types into it as a hand does: the old text rubbed out first.</summary>
    private void TypeInto(TextField field, string text)
    {
        _room.ClickNode(field.Node);
        Assert.True(field.HasFocus);
        // The length is read before the loop because each Backspace shortens the text; counting
        // against the live length would stop half way.
        var old = field.Text.Length;
        for (var i = 0; i < old; i++)
        {
            _room.Scene.Keyboard.Press(new KeyPress(Key.Backspace));
        }

        _room.Scene.Keyboard.Type(text);
    }

    /// <summary>
    /// Fills the four fields and applies nothing: the player sees the values after Arm, Save or
    /// Enter. Volumes are typed in per cent, so "30" becomes 0.3 in the settings.
    /// </summary>
    private void Set(string minSeconds, string maxSeconds, string minPercent, string maxPercent)
    {
        TypeInto(Editor.minInterval, minSeconds);
        TypeInto(Editor.maxInterval, maxSeconds);
        TypeInto(Editor.minVolume, minPercent);
        TypeInto(Editor.maxVolume, maxPercent);
    }

    [Fact]
    public void Repeat_opens_the_panel_on_the_channels_effect_with_20_to_60_s_and_arm_shows_it_on_the_strip_counting_down()
    {
        PlayEffect("Crow");
        _room.Click("Repeat");
        Assert.Equal("Crow", Editor.Sound);
        Assert.NotEmpty(_room.Labelled("Repeat at random: Crow"));
        Assert.Equal(("20", "60", "60", "100"), (Editor.minInterval.Text, Editor.maxInterval.Text, Editor.minVolume.Text, Editor.maxVolume.Text));
        Assert.Empty(OneShots.ArmedOneShots);
        Assert.Empty(_room.Labelled("Stop repeat"));

        _room.Click("Arm");
        var armed = Assert.Single(OneShots.ArmedOneShots);
        // The settings compare by value, so this also holds the defaults of OneShotSettings to the
        // numbers the panel has just shown.
        Assert.Equal(new OneShotSettings("Crow"), armed.Settings);
        Assert.NotEmpty(_room.Labelled("Stop repeat"));
        Assert.NotEmpty(_room.Labelled("Save"));
        Assert.Contains("One-shot armed: Crow, every 20 to 60 s, at 60 to 100 %", _room.Host.LogLines);
        Assert.Matches(@"^↻ Crow (\d+) s$", Indicator);
        // "↻ Crow 37 s" splits at its spaces into four parts, and the seconds are the third. The
        // wait is drawn at random, so the rest of the test counts from the number read here.
        var first = int.Parse(Indicator.Split(' ')[2], CultureInfo.InvariantCulture);
        Assert.InRange(first, 20, 60);
        Assert.Matches(@"^every 20–60 s · 60–100 % · next in \d+ s$", Row("Crow").FindDescendant("Next")!.GetComponent<TextLabel>()!.Text);

        _room.Scene.Keyboard.Press(new KeyPress(Key.Escape));
        Assert.Null(Editor.Sound);
        Assert.NotEmpty(_room.Labelled("Repeating"));
        _room.Host.Advance(5);
        Assert.Equal($"↻ Crow {first - 5} s", Indicator);

        // It fires on a voice of its own, at the effect slider's volume or below.
        var voices = _room.Host.Audio.Voices.Count;
        _room.Room.Audio.sfxVolumeSlider.Value = 0.4f;
        // Five seconds have gone by already; the remaining wait and a tenth more take the clock
        // just past the firing.
        _room.Host.Advance(first - 5 + 0.1);
        var fired = Assert.Single(_room.Host.Audio.Voices.Skip(voices));
        // The lowest bound is 0.4 of the slider times the least volume of 60 %, times a further
        // 0.4 for a place off centre: 0.096 in all. The upper one is the slider at full one-shot
        // volume.
        Assert.InRange(fired.Volume, 0.4f * 0.6f * 0.4f, 0.4f);
    }

    [Fact]
    public void Typed_settings_arm_a_one_shot_that_fires_between_its_two_waits_at_a_volume_between_its_two()
    {
        PlayEffect("Crow");
        _room.Click("Repeat");
        Set("1", "2", "30", "50");
        // Enter in the last field does the work of the Arm button.
        _room.Scene.Keyboard.Press(new KeyPress(Key.Enter));
        Assert.Equal(new OneShotSettings("Crow", 1, 2, 0.3f, 0.5f), Assert.Single(OneShots.ArmedOneShots).Settings);

        // Enter leaves the field, so that one Esc closes the panel.
        Assert.False(_room.Scene.Keyboard.IsTyping);
        _room.Scene.Keyboard.Press(new KeyPress(Key.Escape));
        Assert.Null(Editor.Sound);

        // Over 30 s every firing is a new voice; the times between them lie within the range, give or take a frame.
        _room.Room.Audio.sfxVolumeSlider.Value = 1f;
        // Voices that exist already, such as the channels' own, go into the set first. Add returns
        // true just for a newcomer, so the filter below lets a voice through once, at the frame it
        // appears.
        var seen = new HashSet<IAudioVoice>(_room.Host.Audio.Voices);
        var firings = new List<(double At, float Volume)>();
        for (var f = 0; f < 30 * 60; f++)
        {
            _room.Host.RunFrame();
            foreach (var v in _room.Host.Audio.Voices.Where(seen.Add))
            {
                firings.Add((_room.Host.Time, v.Volume));
            }
        }

        // Waits of 1 to 2 s fit between 15 and 30 times into 30 s.
        Assert.InRange(firings.Count, 15, 30);
        var gaps = firings.Zip(firings.Skip(1), (a, b) => b.At - a.At).ToList();
        // A firing is noticed at the end of a frame, so a gap can seem up to one frame longer than
        // the wait that was drawn.
        Assert.All(gaps, g => Assert.InRange(g, 1.0, 2.0 + HeadlessHost.FrameSeconds + 1e-9));
        Assert.True(gaps.Max() - gaps.Min() > 0.5, "the waits are not random");

        // The louder side keeps the drawn volume; a place off centre lowers only the other.
        Assert.All(firings, f => Assert.InRange(f.Volume, 0.3f * (1 - OneShotSettings.WidestPan), 0.5f + 1e-6f));
    }

    /// <summary>
    /// A row holds the four typed texts and a word that the refusal must contain, which tells
    /// whether the waits or the volumes were at fault. Waits must be numbers from 1 to 3600 s and
    /// volumes from 0 to 100 %, the lower one first. "NaN" is there because number parsing accepts
    /// it, though it fits no range.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refused() => new()
    {
        { "0.5", "2", "60", "100", "seconds" },
        { "five", "9", "60", "100", "seconds" },
        { "9", "5", "60", "100", "seconds" },
        { "1", "4000", "60", "100", "seconds" },
        { "", "60", "60", "100", "seconds" },
        { "20", "60", "-5", "100", "percentages" },
        { "20", "60", "60", "120", "percentages" },
        { "20", "60", "80", "20", "percentages" },
        { "20", "60", "NaN", "100", "percentages" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Settings_out_of_range_are_refused_with_the_reason_and_leave_what_is_armed_as_it_was(string minSeconds, string maxSeconds, string minPercent, string maxPercent, string reason)
    {
        PlayEffect("Crow");
        _room.Click("Repeat");
        // A valid one-shot is armed first, so that the refusal has something it could damage. The
        // button then reads Save, as the effect is already armed.
        Set("5", "9", "40", "70");
        _room.Click("Arm");
        var before = Assert.Single(OneShots.ArmedOneShots).Settings;

        Set(minSeconds, maxSeconds, minPercent, maxPercent);
        _room.Click("Save");

        Assert.Contains(reason, Editor.message.Text, StringComparison.Ordinal);
        Assert.Equal(before, Assert.Single(OneShots.ArmedOneShots).Settings);
        Assert.Contains(_room.Host.LogLines, l => l.StartsWith("One-shot Crow: the typed settings were refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_decimal_comma_reads_as_a_point()
    {
        PlayEffect("Crow");
        _room.Click("Repeat");
        // One field has a comma and the other a point, so both forms must be read whatever the
        // culture of the machine.
        Set("1,5", "2.5", "60", "100");
        _room.Click("Arm");
        Assert.Equal((1.5, 2.5), (OneShots.ArmedOneShots[0].Settings.MinIntervalSeconds, OneShots.ArmedOneShots[0].Settings.MaxIntervalSeconds));
        Assert.Equal("", Editor.message.Text);
    }

    [Fact]
    public void Several_run_at_once_each_chosen_from_the_list_to_change_or_stop_and_stop_all_disarms_them_all()
    {
        // No effect has been played yet, so the strip answers with a hint and the panel stays
        // shut.
        _room.Click("Repeat");
        Assert.Equal("Play an effect first, then repeat it.", Indicator);
        Assert.Null(Editor.Sound);

        // With nothing armed a click there folds the controller, as anywhere else on its title strip.
        PressAndRelease(_room.Room.Extras.OneShotControl.indicator.Node);
        Assert.False(_room.Room.Controller.isVCOpen);
        _room.Host.Advance(0.5);
        _room.ClickNode(_room.Room.Controller.VCTitle.Node);
        Assert.True(_room.Room.Controller.isVCOpen);

        // Crow waits 3 to 4 s so that its countdown visibly moves; the other two wait at least 20
        // s and do not fire during the test.
        foreach (var (name, from, to) in new[] { ("Crow", "3", "4"), ("Thunder Clap", "20", "30"), ("Wolves Howling", "40", "50") })
        {
            PlayEffect(name);
            _room.Click("Repeat");
            Set(from, to, "60", "100");
            _room.Click("Arm");
        }

        // The list keeps the order of arming, which the index 1 for Thunder Clap below relies on.
        Assert.Equal(["Crow", "Thunder Clap", "Wolves Howling"], OneShots.ArmedOneShots.Select(a => a.Settings.SoundName));
        Assert.Equal(3, _room.Nodes.Count(n => n.Tag == "OneShotRow" && n.ActiveInHierarchy && !n.IsMarkedForDestruction));

        // The list counts down as the time passes, with the panel open.
        var crowNext = Row("Crow").FindDescendant("Next")!.GetComponent<TextLabel>()!;
        Assert.Matches(@"next in [34] s$", crowNext.Text);
        _room.Host.Advance(2.5);
        // After 2.5 s of a wait of 3 to 4 s, between about 0.5 and 1.5 s are left, shown as 1 or
        // 2.
        Assert.Matches(@"next in [12] s$", crowNext.Text);

        // A row chosen from the list puts its settings in the fields, and the panel changes or stops that one.
        _room.ClickNode(Row("Thunder Clap"));
        Assert.Equal("Thunder Clap", Editor.Sound);
        Assert.Equal(("20", "30"), (Editor.minInterval.Text, Editor.maxInterval.Text));
        TypeInto(Editor.maxInterval, "25");
        _room.Click("Save");
        Assert.Equal(25, OneShots.ArmedOneShots[1].Settings.MaxIntervalSeconds);
        // Stopping acts on the row chosen above and leaves the panel on that effect, which is why
        // Arm is offered again.
        _room.Click("Stop repeat");
        Assert.Equal(["Crow", "Wolves Howling"], OneShots.ArmedOneShots.Select(a => a.Settings.SoundName));
        Assert.NotEmpty(_room.Labelled("Arm"));
        Assert.Contains("One-shot disarmed: Thunder Clap", _room.Host.LogLines);
        _room.ClickNode(_room.Named("CloseOneShots"));
        Assert.Null(Editor.Sound);

        // The strip names both, and a click on it opens the panel on the one of the channel.
        Assert.Matches(@"^↻ Crow \d s · Wolves Howling \d+ s$", Indicator);
        PressAndRelease(_room.Room.Extras.OneShotControl.indicator.Node);
        // Wolves Howling was the last effect played and so is the one on the channel, although
        // Crow is named first on the strip.
        Assert.Equal("Wolves Howling", Editor.Sound);

        _room.Click("Stop all");
        Assert.Empty(OneShots.ArmedOneShots);
        // The player's list is empty at once, while the panel and the strip are checked after the
        // next frame.
        _room.Host.RunFrame();
        Assert.NotEmpty(_room.Labelled("Nothing repeats yet."));
        Assert.NotEmpty(_room.Labelled("Arm"));
        Assert.Equal("", Indicator);
    }

    [Fact]
    public void On_a_narrower_strip_the_indicator_names_what_fits_and_counts_the_rest_and_on_the_narrowest_only_counts()
    {
        foreach (var name in new[] { "Crow", "Thunder Clap", "Wolves Howling", "Owl Hooting" })
        {
            // Equal bounds leave nothing to chance in the wait, so the strip's text can be
            // compared whole.
            OneShots.Arm(new OneShotSettings(name, 30, 30));
        }

        _room.Host.RunFrame();
        var wide = Indicator;
        // Read without the Indicator helper, since the line break is part of what is checked. Two
        // of the four are named and "+2" counts the others.
        Assert.Equal("↻ Crow 30 s\n· Thunder Clap 30 s +2", _room.Room.Extras.OneShotControl.indicator.Text);

        _room.Host.Screen.Width = 1100;
        _room.Host.RunFrames(2);
        Assert.Matches(@"^↻ Crow 30 s \+3$", Indicator);
        Assert.True(Indicator.Length < wide.Length);
        Assert.DoesNotContain('\n', _room.Room.Extras.OneShotControl.indicator.Text);

        // The narrowest window has no room for a name: the number armed and the seconds to the soonest.
        {
            // Arming an effect again replaces its settings and does not add a second entry: the
            // strip below still counts 4, with Crow's 5 s as the soonest.
            OneShots.Arm(new OneShotSettings("Crow", 5, 5));
        }

        _room.Host.Screen.Width = 960;
        _room.Host.RunFrames(2);
        Assert.Equal("↻ 4\n5 s", _room.Room.Extras.OneShotControl.indicator.Text);
    }

    [Fact]
    public void A_name_too_long_for_the_strip_is_shortened_on_one_line_not_wrapped()
    {
        var name = "Thunder rolling far over the hills, then the rain on the roof";
        OneShots.Arm(new OneShotSettings(name, 30, 30));
        _room.Host.RunFrame();

        var text = _room.Room.Extras.OneShotControl.indicator.Text;
        Assert.DoesNotContain('\n', text);
        Assert.StartsWith("↻ Thunder rolling", text, StringComparison.Ordinal);
        // The name gives way and the countdown stays whole, so the seconds can be read however
        // long the name is.
        Assert.EndsWith("… 30 s", text, StringComparison.Ordinal);
        Assert.True(text.Length < name.Length, text);
    }

    [Fact]
    public void The_typed_settings_are_what_a_saved_scene_keeps_and_what_its_recall_arms()
    {
        PlayEffect("Crow");
        _room.Click("Repeat");
        Set("1", "2", "30", "50");
        _room.Click("Arm");
        Editor.Close();
        _room.Click("Scenes");
        _room.Click("Save scene");
        // Typing goes to the field that has the focus, so Save scene must have given it to the
        // scene's name without a click.
        _room.Scene.Keyboard.Type("Rookery");
        _room.Scene.Keyboard.Press(new KeyPress(Key.Enter));
        _room.Host.RunFrame();
        _room.Room.Extras.Scenes.Close();
        // Everything is disarmed here, so what is armed at the end can have come from the recall
        // alone.
        _room.Click("Stop all");

        // Read back as the next run reads it: from the stored text alone.
        var nextRun = new MemoryPrefStore();
        // Just the one text is copied to a fresh store, so nothing held in memory by the running
        // room can help the read.
        nextRun.SetString(SavedMixStore.Key, _prefs.GetString(SavedMixStore.Key));
        var stored = new SavedMixStore(nextRun, _room.Host.Log).Find("Rookery")!;
        Assert.Equal([new OneShotSettings("Crow", 1, 2, 0.3f, 0.5f)], stored.OneShots!);
        {
            _room.Room.Extras.Mixer.Recall(stored);
        }

        Assert.Equal(new OneShotSettings("Crow", 1, 2, 0.3f, 0.5f), Assert.Single(OneShots.ArmedOneShots).Settings);
    }

    /// <summary>A press and release of the pointer at the node's centre, which reaches whatever the pointer finds there.</summary>
    private void PressAndRelease(UiNode node)
    {
        // The press goes by position through the scene's pointer, so another node lying over this
        // one would receive it.
        var rect = node.ScreenRect;
        var at = new System.Numerics.Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        _room.Scene.Pointer.Press(at);
        _room.Scene.Pointer.Release(at);
        _room.Host.RunFrame();
    }

    /// <summary>
    /// Rows on their way out can still be among the nodes, so they are filtered away first. Single
    /// then fails if the effect has no row or has two.
    /// </summary>
    private UiNode Row(string name) =>
        _room.Nodes.Single(n => n.Tag == "OneShotRow" && n.ActiveInHierarchy && !n.IsMarkedForDestruction && n.FindDescendant("Name")!.GetComponent<TextLabel>()!.Text == name);
}
