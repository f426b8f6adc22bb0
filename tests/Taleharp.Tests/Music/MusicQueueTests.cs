/*
 * Checks the order in which MusicQueue visits its tracks, with no audio or room involved. A test
 * starts a queue on a numbered list and moves it with Advance for a track's end, or Next and
 * Previous for the user. Positions are indexes into the list, and -1 means that the queue has
 * ended. The moves take a predicate that says which tracks can be played. Seeded random generators
 * make the shuffles the same on each run.
 */
using Taleharp.Music;

namespace Taleharp.Tests.Music;

public sealed class MusicQueueTests
{
    /// <summary>
    /// The number in a name equals the track's index, so T2 in a set of missing tracks is position
    /// 2.
    /// </summary>
    private static List<QueueTrack> Tracks(int count) => [.. Enumerable.Range(0, count).Select(i => new QueueTrack("Music", $"T{i}"))];

    /// <summary>
    /// Accepts every track, so the mode alone decides where a move lands.
    /// </summary>
    private static bool All(QueueTrack _) => true;

    [Fact]
    public void Shuffle_plays_every_track_of_20_once_per_round_in_a_fresh_order_and_never_the_last_of_a_round_first()
    {
        var queue = new MusicQueue(new Random(5));
        queue.Start(Tracks(20), QueueMode.Shuffle);
        var played = new List<int> { queue.Position };
        // Starts at 1 because the position after Start is already the first entry: 1 + 999 makes
        // 1000, or 50 rounds of 20.
        for (var i = 1; i < 20 * 50; i++)
        {
            // The peek is evaluated before the advance and must foretell it, also across the end
            // of a round, where the next order has to be settled by the peek and then kept.
            Assert.Equal(queue.PeekNext(All), queue.Advance(All));
            played.Add(queue.Position);
        }

        var rounds = played.Chunk(20).ToList();
        foreach (var round in rounds)
        {
            Assert.Equal(Enumerable.Range(0, 20), round.Order());
        }

        for (var r = 1; r < rounds.Count; r++)
        {
            Assert.NotEqual(rounds[r - 1][^1], rounds[r][0]);
        }

        Assert.True(rounds.Select(r => string.Join(",", r)).Distinct().Count() > 45, "each round draws its own order");
    }

    /// <summary>
    /// With two tracks, a round that ends on one may not be followed by a round that starts with
    /// it, so the order is forced: 0, 1, 0, 1. With a single track that rule cannot hold, and it
    /// simply repeats.
    /// </summary>
    [Fact]
    public void A_shuffle_of_two_alternates_across_rounds_and_a_shuffle_of_one_repeats_it()
    {
        var two = new MusicQueue(new Random(1));
        two.Start(Tracks(2), QueueMode.Shuffle);
        var played = new List<int> { two.Position };
        for (var i = 0; i < 40; i++)
        {
            played.Add(two.Advance(All));
        }

        Assert.All(played.Zip(played.Skip(1)), p => Assert.NotEqual(p.First, p.Second));

        var one = new MusicQueue(new Random(1));
        one.Start(Tracks(1), QueueMode.Shuffle);
        Assert.Equal(0, one.Advance(All));
    }

    /// <summary>
    /// A track's end and the user's next differ under repeat one: at index 2 the end gives 2 again,
    /// while next moves on to 0 as under repeat all. With the mode off, previous on the first track
    /// stays at 0.
    /// </summary>
    public static TheoryData<QueueMode, int, int?, int, int> Ends => new()
    {
        // mode, start, what a track's end gives (null: the queue ends), user's next, user's previous
        { QueueMode.Off, 2, null, -1, 1 },
        { QueueMode.Off, 0, 1, 1, 0 },
        { QueueMode.RepeatAll, 2, 0, 0, 1 },
        { QueueMode.RepeatAll, 0, 1, 1, 2 },
        { QueueMode.RepeatOne, 2, 2, 0, 1 },
        { QueueMode.RepeatOne, 0, 0, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Modes_at_the_ends_of_a_list_of_three(QueueMode mode, int start, int? atEnd, int next, int previous)
    {
        QueueOf(mode, start, out var queue);
        // Peeking must not move the queue, or the advance after it would give a different answer.
        // A null in the data stands for -1.
        Assert.Equal(atEnd ?? -1, queue.PeekNext(All));
        Assert.Equal(atEnd ?? -1, queue.Advance(All));
        Assert.Equal(atEnd ?? -1, queue.Position);

        // Each kind of move gets a new queue, since the one before has already changed position.
        QueueOf(mode, start, out queue);
        Assert.Equal(next, queue.Next(All));
        Assert.Equal(next, queue.Position);

        QueueOf(mode, start, out queue);
        Assert.Equal(previous, queue.Previous(All));
        Assert.Equal(previous, queue.Position);
    }

    private static void QueueOf(QueueMode mode, int start, out MusicQueue queue)
    {
        queue = new MusicQueue(new Random(2));
        queue.Start(Tracks(3), mode, start);
    }

    /// <summary>
    /// A shuffled round starts on the track given to Start, so the first position is 4. After two
    /// advances, two steps back reach it again, and a third has nowhere to go.
    /// </summary>
    [Fact]
    public void Previous_in_a_shuffled_round_goes_back_through_it_and_stays_on_its_first()
    {
        var queue = new MusicQueue(new Random(3));
        queue.Start(Tracks(5), QueueMode.Shuffle, 4);
        var first = queue.Position;
        var second = queue.Advance(All);
        queue.Advance(All);

        Assert.Equal(second, queue.Previous(All));
        Assert.Equal(first, queue.Previous(All));
        Assert.Equal(first, queue.Previous(All));
        Assert.Equal(4, first);
        // In a shuffle the number is the place in the round, so list index 4 is number 1 here, not
        // 5.
        Assert.Equal(1, queue.Number);
    }

    [Fact]
    public void Tracks_whose_files_vanished_are_passed_over_and_a_list_with_none_left_ends()
    {
        var gone = new HashSet<string> { "T1", "T2" };
        // Reads the set at the time of each call, so the changes to it further down apply to the
        // same queue.
        bool Playable(QueueTrack t) => !gone.Contains(t.Name);
        var queue = new MusicQueue(new Random(4));
        queue.Start(Tracks(4), QueueMode.RepeatAll);

        // From 0 the queue passes over 1 and 2 to reach 3, then wraps to 0; going back from 0
        // wraps to 3.
        Assert.Equal(3, queue.Advance(Playable));
        Assert.Equal(0, queue.Advance(Playable));
        Assert.Equal(3, queue.Previous(Playable));

        // Now all four are missing. The search has to give up after looking at the whole list
        // instead of wrapping for ever.
        gone.UnionWith(["T0", "T3"]);
        Assert.Equal(-1, queue.PeekNext(Playable));
        Assert.Equal(-1, queue.Advance(Playable));
        Assert.Null(queue.Current);

        // Repeat one whose track is gone moves on to one that is left.
        gone.Clear();
        gone.Add("T0");
        queue.Start(Tracks(3), QueueMode.RepeatOne);
        Assert.Equal(1, queue.Advance(Playable));
    }

    [Fact]
    public void Changing_the_mode_keeps_the_track_and_shuffle_starts_its_round_there()
    {
        var queue = new MusicQueue(new Random(6));
        queue.Start(Tracks(6), QueueMode.RepeatAll, 3);
        queue.SetMode(QueueMode.Shuffle);
        Assert.Equal(3, queue.Position);
        Assert.Equal(1, queue.Number);
        // The round begins with the current track, so five advances must bring the other five,
        // each once.
        var round = new List<int> { 3 };
        for (var i = 0; i < 5; i++)
        {
            round.Add(queue.Advance(All));
        }

        Assert.Equal(Enumerable.Range(0, 6), round.Order());
        var at = queue.Position;
        queue.SetMode(QueueMode.Off);
        Assert.Equal(at, queue.Position);
        // Outside shuffle the number counts along the list again, one more than the index.
        Assert.Equal(at + 1, queue.Number);
        Assert.Equal(new MusicQueueState(queue.Tracks, QueueMode.Off, at, 2).Position, queue.State(2).Position);
    }
}
