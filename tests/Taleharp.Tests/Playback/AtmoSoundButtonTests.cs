using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Testing;

namespace Taleharp.Tests.Playback;

public sealed class AtmoSoundButtonTests : IDisposable
{
    private readonly SoundRoomFixture _room = new();
    private readonly TextLabel _nowPlaying;
    private readonly UiNode _button;

    public AtmoSoundButtonTests()
    {
        _room.Atmo.Node.Tag = "AtmoTag";
        _nowPlaying = Host.Node("Now Playing").AddComponent<TextLabel>();
        _nowPlaying.Node.Tag = "AtmoNow";
        _button = Host.Node("Play", Host.Node("Horse - Single"));
        _button.AddComponent<Button>();
        _button.AddComponent<AtmoSoundButton>();
        Host.RunFrame(0);
    }

    private HeadlessHost Host => _room.Host;

    public void Dispose() => _room.Dispose();

    [Fact]
    public void AClick_ShowsTheParentsName_HandsOffItsStream_AndPlaysItsClipOnTheTaggedChannel()
    {
        using var scene = Host.Scene.Enter();
        Host.Click(_button);

        Assert.Equal("Now Playing: Horse - Single", _nowPlaying.Text);
        Assert.Equal(["mediaplayer: load(\"Atmosphere/Horse - Single.ogg\", False, True, , True)"], _room.BridgeLines);
        Assert.Equal(["Atmosphere/Horse - Single"], Host.Clips.Requests);
        Assert.Equal("Atmosphere/Horse - Single", _room.Atmo.Clip!.Name);
        Assert.True(_room.Atmo.IsPlaying);
    }

    [Fact]
    public void TheHandOff_ComesBeforeTheClipIsLoaded()
    {
        using var scene = Host.Scene.Enter();
        _room.Bridge.FailOn("prepareAsync", javaClass: "java.io.IOException", message: "Prepare failed.");

        Host.Click(_button);

        Assert.Equal("Now Playing: Horse - Single", _nowPlaying.Text);
        Assert.Empty(Host.Clips.Requests);
        Assert.Contains(Host.LogLines, l => l.EndsWith("java.io.IOException: Prepare failed.", StringComparison.Ordinal));
    }

    [Fact]
    public void APausedAtmosphere_IsReplacedAndSoundsFromTheStart()
    {
        using var scene = Host.Scene.Enter();
        _room.Manager.playSound("Atmosphere", "Night Forest");
        Host.Advance(1);
        _room.Manager.OnClick_pauseAtmo();

        Host.Click(_button);
        Host.Advance(0.5);

        Assert.Equal(0.5f, _room.Atmo.Time, 3);
        Assert.True(_room.Atmo.IsPlaying);
    }
}
