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
        Assert.Equal(["Atmosphere/Dripping Walls"], Host.Clips.Requests);
        Assert.Equal("Atmosphere/Dripping Walls", _room.Room.AtmoChannel.Clip!.Name);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
    }

    [Fact]
    public void TheHandOff_ComesBeforeTheClipIsLoaded()
    {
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

        Assert.Equal(0.5f, _room.Room.AtmoChannel.Time, 3);
        Assert.True(_room.Room.AtmoChannel.IsPlaying);
    }
}
