/*
 * Checks RoomRemoteMix's cue commands against a headless room with a real mixer instead of the
 * recording fake. A command is given first, then a frame is run, and only then are the voices and
 * the written JSON state examined.
 */
using System.Text;
using System.Text.Json;
using Taleharp.Audio;
using Taleharp.Desktop.Remote;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>The remote's cue commands on the real room and mixer.</summary>
public sealed class RoomRemoteCueTests
{
    [Fact]
    public void A_cue_from_the_remote_plays_on_the_cue_bus_is_in_the_state_and_stops_and_an_unknown_sound_is_refused()
    {
        using var room = new HeadlessRoom(clipSeconds: 30);
        var mix = new RoomRemoteMix(room.Room, room.Scene);

        // A known category with an unknown sound, then the reverse: both must return false and
        // start no voice.
        Assert.False(mix.Cue("Effects", "No Such Sound"));
        Assert.False(mix.Cue("Nope", "Creaking Door"));
        Assert.DoesNotContain(room.Host.Audio.Voices, v => v.IsPlaying);

        // The category is given as "SFX" but the state reports it as "Effects".
        Assert.True(mix.Cue("SFX", "Creaking Door"));
        room.Host.RunFrame();
        Assert.Equal(AudioBus.Cue, Assert.Single(room.Host.Audio.Voices, v => v.IsPlaying).Bus);
        // The cue must not occupy the effects channel.
        Assert.Null(room.Room.SfxChannel.Clip);
        using (var state = JsonDocument.Parse(State(mix)))
        {
            var cue = state.RootElement.GetProperty("cue");
            Assert.Equal("Effects", cue.GetProperty("category").GetString());
            Assert.Equal("Creaking Door", cue.GetProperty("name").GetString());
        }

        mix.StopCue();
        room.Host.RunFrame();
        Assert.DoesNotContain(room.Host.Audio.Voices, v => v.IsPlaying);
        using var after = JsonDocument.Parse(State(mix));
        Assert.Equal(JsonValueKind.Null, after.RootElement.GetProperty("cue").ValueKind);
    }

    private static string State(RoomRemoteMix mix)
    {
        using var stream = new MemoryStream();
        // The inner using flushes the writer before the stream is read.
        using (var writer = new Utf8JsonWriter(stream))
        {
            mix.WriteState(writer);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
