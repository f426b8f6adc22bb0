using Taleharp.Android;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Android;

/// <summary>
/// What a click on a long sound costs the engine: one stream (its ring and decoder) for the
/// channel that sounds it. The background player loaded with the same file opens its own only
/// when focus leaves and it has to sound, and lets it go when focus returns.
/// </summary>
public sealed class StreamsPerClickTests : IDisposable
{
    // Longer than the engine decodes whole, so every one of them streams.
    private const double Seconds = 12;

    private readonly EmulatedAndroidFixture _android = new();
    private readonly HeadlessRoom _room;

    public StreamsPerClickTests()
    {
        _room = new HeadlessRoom(_android.Host);
        foreach (var (type, name) in new[] { ("Atmosphere", "Rain Heavy"), ("Atmosphere", "Quiet Tavern"), ("Music", "Old Europe"), ("SFX", "Creaking Door") })
        {
            var stream = _android.Asset($"{type}/{name}{(type == "SFX" ? ".mp3" : ".ogg")}", Seconds);
            Host.Clips.Add($"Audio/{type}/{name}", Host.Audio.OpenClip(stream));
        }
    }

    private HeadlessHost Host => _android.Host;

    private int OpenStreams => Host.Audio.Mixer.OpenStreams;

    private int Sounding => new[] { _room.Room.AtmoChannel, _room.Room.MusicChannel, _room.Room.SfxChannel }.Count(c => c.IsPlaying);

    public void Dispose()
    {
        _room.Dispose();
        _android.Dispose();
    }

    [Fact]
    public void EachChannel_StreamsOnce_WhileTheWindowHasFocus_AndTheBackgroundPlayersOnlyWhileAway()
    {
        foreach (var name in new[] { "Rain Heavy", "Old Europe", "Creaking Door", "Quiet Tavern" })
        {
            ClickFound(name);
            Assert.Equal(Sounding, OpenStreams);
        }

        // The atmosphere's player prepares in the background and is ready a frame later; it still has no stream.
        Host.Advance(0.5);
        Assert.All(_android.Runtime.Players, p => Assert.Equal(MediaPlayerState.Prepared, p.State));
        Assert.Equal(3, Sounding);
        Assert.Equal(3, OpenStreams);
        var music = _room.Room.MusicChannel.Time;

        for (var round = 0; round < 2; round++)
        {
            Host.LoseFocus();
            Assert.Equal(0, Sounding);
            Assert.All(_android.Runtime.Players, p => Assert.Equal(MediaPlayerState.Started, p.State));

            // The channels keep theirs, held where they were, and each background player sounds its own.
            Assert.Equal(6, OpenStreams);
            Host.Advance(1.0);

            Host.RegainFocus();
            Host.Advance(0.25);
            Assert.Equal(3, Sounding);
            Assert.Equal(3, OpenStreams);
        }

        // Two seconds away and twice 0.25 s back: the channel went on from the background player.
        Assert.Equal(music + 2.5f, _room.Room.MusicChannel.Time, 2);
        Assert.DoesNotContain(Host.LogLines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoppedOrPlayedOutBackgroundPlayer_HoldsNoStream()
    {
        ClickFound("Creaking Door");
        Host.Advance(Seconds - 1);
        Host.LoseFocus();
        Assert.Equal(2, OpenStreams);

        Host.Advance(2);

        var player = _android.Runtime.Players.Single();
        Assert.Equal(MediaPlayerState.PlaybackCompleted, player.State);
        Assert.Equal(1, OpenStreams);
    }

    /// <summary>Finds the sound by typing its name, clicks its row, then empties the field again.</summary>
    private void ClickFound(string name)
    {
        _room.ClickNode(_room.Find("SearchField"));
        Host.Scene.Keyboard.Type(name);
        Host.RunFrame();
        _room.ClickNode(_room.Row(name));
        Host.Scene.Keyboard.Press(new KeyPress(Key.Escape));
        Host.RunFrame();
    }
}
