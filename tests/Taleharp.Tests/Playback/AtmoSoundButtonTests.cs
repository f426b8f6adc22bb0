/*
 * Clicks the button of the "Dripping Walls" atmosphere in a headless room and follows the results
 * through the label, the background player bridge, the clip store and the atmosphere channel. The
 * order matters: label first, then the hand-off to the bridge, then the clip request. Later tests
 * use a clip whose opening is held back, to watch the button's pending mark appear and go.
 */
using Taleharp.Playback;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Playback;

public sealed class AtmoSoundButtonTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 10);
    private readonly TextLabel _nowPlaying;
    private readonly UiNode _button;

    public AtmoSoundButtonTests()
    {
        _nowPlaying = _room.Tagged("AtmoNow").GetComponent<TextLabel>()!;
        _button = _room.Find("Dripping Walls").FindDescendant("Button")!;
    }

    private HeadlessHost Host => _room.Host;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void AClick_ShowsTheParentsName_HandsOffItsStream_AndPlaysItsClipOnTheAtmosphereChannel()
    {
        Host.Click(_button);

        Assert.Equal("Now Playing: Dripping Walls", _nowPlaying.Text);
        Assert.Equal(["mediaplayer: load(\"Atmosphere/Dripping Walls.ogg\", False, True, , True)"], _room.BridgeLines);
        // The clip path requested by this button has no "Audio/" in front, unlike the paths
        // playSound requests.
        Assert.Equal(["Atmosphere/Dripping Walls"], Host.Clips.Requests);
        Assert.Equal("Atmosphere/Dripping Walls", _room.Room.AtmoChannel.Clip!.Name);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
    }

    [Fact]
    public void TheHandOff_ComesBeforeTheClipIsLoaded()
    {
        // A failure in the hand-off shows the order: the label has already changed, but no clip
        // has been requested.
        _room.Android.FailOn("prepareAsync", javaClass: "java.io.IOException", message: "Prepare failed.");

        Host.Click(_button);

        Assert.Equal("Now Playing: Dripping Walls", _nowPlaying.Text);
        Assert.Empty(Host.Clips.Requests);
        Assert.Contains(Host.LogLines, l => l.EndsWith("java.io.IOException: Prepare failed.", StringComparison.Ordinal));
    }

    [Fact]
    public void APausedAtmosphere_IsReplacedAndSoundsFromTheStart()
    {
        _room.Room.Audio.playSound("Atmosphere", "Night Forest");
        Host.Advance(1);
        _room.Room.Audio.OnClick_pauseAtmo();

        Host.Click(_button);
        Host.Advance(0.5);

        // The old sound was paused at 1 s; a channel that resumed would read 1.5 here instead of
        // 0.5.
        Assert.Equal(0.5f, _room.Room.AtmoChannel.Time, 3);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_tapped_while_its_clip_opens_is_marked_pending_until_the_sound_starts_or_fails(bool opens)
    {
        // Opening holds the clip back until FinishOpens, which then runs the factory. Success and
        // failure must both clear the mark, but only success leaves the channel playing.
        Host.Clips.Add("Atmosphere/Dripping Walls", Host.Audio.Opening("Dripping Walls", () =>
            opens ? ManualClip.OfSeconds("Dripping Walls", 30) : throw new InvalidDataException("Dripping Walls: not a sound")));
        var atmo = _button.GetComponent<AtmoSoundButton>()!;
        var other = _room.Find("Night Forest").FindDescendant("Button")!.GetComponent<AtmoSoundButton>()!;

        Host.Click(_button);
        Host.RunFrames(3);
        Assert.True(atmo.IsPending);
        Assert.False(other.IsPending);

        Host.Audio.FinishOpens();
        Host.RunFrame();
        Assert.False(atmo.IsPending);
        Assert.Equal(opens, _room.Room.AtmoChannel.IsPlaying);
    }

    [Fact]
    public void The_pending_mark_goes_when_another_atmosphere_takes_the_channel()
    {
        Host.Clips.Add("Atmosphere/Dripping Walls", Host.Audio.Opening("Dripping Walls", () => ManualClip.OfSeconds("Dripping Walls", 30)));
        var atmo = _button.GetComponent<AtmoSoundButton>()!;

        Host.Click(_button);
        Host.RunFrame();
        Assert.True(atmo.IsPending);
        // FinishOpens is not called in this test, so only the second button's click can clear the
        // first one's mark.
        Host.Click(_room.Find("Night Forest").FindDescendant("Button")!);
        Host.RunFrame();

        Assert.False(atmo.IsPending);
    }
}
