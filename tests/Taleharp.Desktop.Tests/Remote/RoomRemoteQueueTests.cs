/*
 * Checks how RoomRemoteMix reports the music queue and moves through it, using a headless room.
 * The test changes the queue through the room or SkipTrack, then reads it back through Queue,
 * which writes the whole state and picks out one property.
 */
using System.Text.Json;
using Taleharp.Catalogue;
using Taleharp.Desktop.Remote;
using Taleharp.Music;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Remote;

/// <summary>The remote's view of the music queue and its skips, on the room the app builds.</summary>
public sealed class RoomRemoteQueueTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    public void Dispose() => _room.Dispose();

    private JsonElement Queue()
    {
        // A new mix each time works because the queue lives in the room, not in the mix.
        var mix = new RoomRemoteMix(_room.Room, _room.Scene);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            mix.WriteState(json);
        }

        // Clone detaches the element from its JsonDocument.
        return JsonDocument.Parse(stream.ToArray()).RootElement.GetProperty("queue").Clone();
    }

    [Fact]
    public void The_state_shows_the_queue_and_next_and_previous_move_it_and_answer_false_without_one()
    {
        var mix = new RoomRemoteMix(_room.Room, _room.Scene);
        Assert.Equal(JsonValueKind.Null, Queue().ValueKind);
        Assert.False(mix.SkipTrack(forward: true));

        var names = SoundLibrary.MusicBattleList().Take(4).ToList();
        _room.Room.Extras.Music.SetMode(QueueMode.RepeatAll);
        _room.Room.Extras.Music.PlayAll(names);
        Assert.True(mix.SkipTrack(forward: true));
        _room.Host.RunFrame();

        var queue = Queue();
        Assert.Equal(names, queue.GetProperty("tracks").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal("RepeatAll", queue.GetProperty("mode").GetString());
        // The position counts from 0 and the place from 1, so one skip from the first track gives
        // 1 and "2 of 4".
        Assert.Equal(1, queue.GetProperty("position").GetInt32());
        Assert.Equal("2 of 4", queue.GetProperty("place").GetString());
        Assert.Equal(3, queue.GetProperty("crossfade").GetDouble());

        Assert.True(mix.SkipTrack(forward: false));
        // RepeatAll wraps around: the first step back goes from 1 to 0, the second from 0 to 3.
        Assert.True(mix.SkipTrack(forward: false));
        Assert.Equal(3, Queue().GetProperty("position").GetInt32());
        Assert.Equal(names[3], _room.Room.MusicChannel.Clip?.Name.Split('/')[^1]);
    }
}
