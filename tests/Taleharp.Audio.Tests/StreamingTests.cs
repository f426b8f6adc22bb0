/*
 * Holds streamed playback to the samples of a whole decode of the same file. Two outputs differ in
 * their frame limit, so one opens clips as DecodedClip and the other as StreamingClip, and frames
 * from the second are compared with those of the first. Some tests go through a voice and Render,
 * others read a StreamCursor directly by looking, filling and consuming. Tests of stalls, damage
 * and decoder reuse need control over the decoder, so they build clips on ScriptedDecoder, whose
 * samples tell which frame was heard. The rest bound what streams, kept clips and filter tables
 * cost in memory.
 */
using Taleharp.Audio.Decoding;

namespace Taleharp.Audio.Tests;

/// <summary>
/// Long clips stream from their file: what a voice hears must be the whole decode, frame for
/// frame, from the start, across the loop seam and after a move.
/// </summary>
public sealed class StreamingTests : IDisposable
{
    private readonly TestFiles _files = new();
    /// <summary>
    /// With the limit at the highest value no clip is long enough to stream, which the casts to
    /// DecodedClip below depend on.
    /// </summary>
    private readonly MixerAudioOutput _whole = new(decodeInBackground: false) { StreamAboveFrames = long.MaxValue };
    /// <summary>
    /// A limit of 0 makes even the half-second sources stream. Without a background thread the
    /// tests can render back to back and never find frames missing through thread timing.
    /// </summary>
    private readonly MixerAudioOutput _stream = new(decodeInBackground: false) { StreamAboveFrames = 0 };

    public void Dispose()
    {
        // The outputs go before the files, since a stream may still have its source open.
        _whole.Dispose();
        _stream.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Builds a new list at each call; MovedSources depends on that when it adds a source of its
    /// own.
    /// </summary>
    public static TheoryData<string> Sources => new()
    {
        "tone44-stereo-1s.ogg",
        "tone22-mono-halfs.ogg",
        "chirp44-mono-3s.ogg",
        "tone48-stereo-halfs.mp3",
        "tone44-mono-halfs.mp3",
        "sweep44.wav",
        "marker48.wav",
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_stream_gives_the_whole_decode_from_the_start_and_on_across_the_loop_seam(string source)
    {
        var path = PathOf(source);
        // Samples are interleaved left and right, so a frame's index is doubled throughout and
        // Length / 2 is the frame count.
        var expected = DecodingTests.Samples((DecodedClip)_whole.OpenClip(path));
        var clip = Assert.IsType<StreamingClip>(_stream.OpenClip(path));
        var voice = _stream.CreateVoice();
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();

        // Odd block sizes so blocks end everywhere: inside the first block, at the seam, past it.
        var length = (int)clip.LengthFrames;
        // Two and a half passes and a little more: the 40,000 frames of marker48.wav give 100,017,
        // in 100 blocks of 997 and a last one of 317. The 41st block starts at 39,880, so it has
        // 120 frames before the seam and the rest after it.
        var heard = RenderInBlocks((length * 5 / 2) + 17, 997);

        // The rate conversion of the very first frames reads the clip's end as history; a whole
        // decode and a stream both use silence there until they have decoded their way to the end
        // (the whole decode then goes back and mends them), so only the first pass may differ, and
        // only in those frames.
        Assert.Equal(expected.Length / 2, length);
        const int history = 40;
        for (var pass = 0; pass * length < heard.Length / 2; pass++)
        {
            var skip = pass == 0 ? history : 0;
            // The last pass is cut where the rendering ended. For 40,000 frames the passes compare
            // 39,960, then 40,000, then 20,017 frames.
            var frames = Math.Min(length, (heard.Length / 2) - (pass * length)) - skip;
            AssertSame(expected.AsSpan(skip * 2, frames * 2), heard.AsSpan(((pass * length) + skip) * 2, frames * 2), $"pass {pass}");
        }
    }

    /// <summary>The sources and an Ogg of many small pages, whose moves start a decode at a page near the frame.</summary>
    public static TheoryData<string> MovedSources
    {
        get
        {
            // This is a fresh list, so the added source does not reach the test that uses Sources
            // alone.
            var sources = Sources;
            sources.Add("chirp22-stereo-6s-pages.ogg");
            return sources;
        }
    }

    [Theory]
    [MemberData(nameof(MovedSources))]
    public void A_move_lands_on_the_exact_frame_of_the_whole_decode(string source)
    {
        var path = PathOf(source);
        var expected = DecodingTests.Samples((DecodedClip)_whole.OpenClip(path));
        var clip = (StreamingClip)_stream.OpenClip(path);
        var length = (int)clip.LengthFrames;
        // Read without a voice, the cursor's frames carry no ramp, volume or limiter, so they can
        // be compared exactly from the first one on.
        var cursor = _stream.Streams.Open(clip, loop: true);

        // Close enough to the end to read across the seam (which also lets the stream learn the
        // clip's end), in the first block, just after it, and mid-clip.
        foreach (var at in new[] { length - 50, 5, clip.HeadFrames - 3, clip.HeadFrames + 1, (length / 2) + 123 })
        {
            cursor.Seek(at);
            var got = ReadCursor(cursor, at, 3000, length);
            var want = new float[got.Length];
            for (var i = 0; i < got.Length / 2; i++)
            {
                // Wraps as the looping cursor does. In a clip of 40,000 frames a read from 39,950
                // wants frame 39,999 at i = 49 and frame 0 at i = 50.
                var frame = (at + i) % length;
                want[i * 2] = expected[frame * 2];
                want[(i * 2) + 1] = expected[(frame * 2) + 1];
            }

            AssertSame(want, got, $"from frame {at}");
        }

        _stream.Streams.Retire(cursor);
    }

    /// <summary>
    /// The move goes through PositionFrames on a voice that has already sounded, so unlike the
    /// cursor test it includes the mixer's fade.
    /// </summary>
    [Fact]
    public void A_voice_moved_while_playing_goes_on_from_the_exact_frame()
    {
        var path = PathOf("marker48.wav");
        var voice = _stream.CreateVoice();
        voice.Clip = _stream.OpenClip(path);
        voice.Play();
        RenderInBlocks(1000, 500);

        voice.PositionFrames = 30_000;
        // Four blocks of 480 and one of 80. The position must have moved by exactly the 2,000
        // frames rendered, fade included.
        var heard = RenderInBlocks(2000, 480);

        // The move fades in over the ramp; after it the markers are the file's frames from 30000 on.
        Assert.Equal(32_000, voice.PositionFrames);
        var ramp = _stream.RampFrames;
        // Starts 200 frames past the ramp to leave a margin; with a ramp of 240 the first frame
        // compared is 30,440.
        for (var i = ramp + 200; i < 2000; i++)
        {
            Assert.Equal(TestFiles.Marker(30_000 + i), heard[i * 2]);
        }
    }

    /// <summary>
    /// Here a real stream thread fills the ring, so a block may come out full, partly full or
    /// silent. The test accepts each of these but requires that the position stays at or after the
    /// target and that full blocks hold the right frames.
    /// </summary>
    [Theory]
    [InlineData("chirp44-mono-3s.ogg")]
    [InlineData("tone44-mono-halfs.mp3")]
    public void A_voice_moved_while_its_stream_thread_fills_waits_at_the_frame_then_plays_from_it(string source)
    {
        var path = PathOf(source);
        var expected = DecodingTests.Samples((DecodedClip)_whole.OpenClip(path));
        using var mixer = new MixerAudioOutput { StreamAboveFrames = 0 };
        var voice = mixer.CreateVoice();
        voice.Clip = mixer.OpenClip(path);
        voice.Play();
        var block = new float[480 * 2];
        // Gets the voice under way, so the move below interrupts a sound instead of setting where
        // one starts.
        mixer.Render(block);

        // Leaves 9,000 frames to the end: room for the ramp and ten checked blocks of 480, and for
        // the 8,000 frames allowed below, before the voice could end.
        var target = (expected.Length / 2) - 9000;
        voice.PositionFrames = target;
        var checkedBlocks = 0;
        // Gives the thread up to 5,000 rounds of at least a millisecond. Running out of rounds is
        // caught by the count after the loop.
        for (var i = 0; i < 5000 && checkedBlocks < 10; i++)
        {
            Thread.Sleep(1);
            var at = voice.PositionFrames;
            mixer.Render(block);
            Assert.InRange(voice.PositionFrames, target, target + 8000);
            // Only a block that began after the fade and moved the voice by its full 480 frames
            // can match the decode sample for sample. One cut short by an empty ring is passed
            // over and the next is tried.
            if (at >= target + mixer.RampFrames && voice.PositionFrames == at + 480)
            {
                AssertSame(expected.AsSpan((int)at * 2, 960), block, $"block from {at}");
                checkedBlocks++;
            }
        }

        Assert.Equal(10, checkedBlocks);
    }

    [Fact]
    public void Memory_for_a_stream_does_not_grow_with_the_clip_length()
    {
        byte[] Tone(int seconds) => TestFiles.Wav(44100, 1, 16, false, 44100 * seconds, (i, _) => 0.3 * Math.Sin(i * 0.02));
        // Warm-up and measured clip are separate files with the same sound. Opening one path twice
        // could hand back the clip already in memory, and the second cost would then count no real
        // open.
        var warmUp = _files.Write("warm-up.wav", Tone(12));
        var seconds = _files.Write("seconds.wav", Tone(12));
        var minute = _files.Write("minute.wav", Tone(60));
        using var mixer = new MixerAudioOutput(decodeInBackground: false);

        // Warm up the rate conversion table, the reader types and the pool of rings, which every open shares.
        PlayAndCount(mixer, warmUp);
        var shortCost = PlayAndCount(mixer, seconds);
        var longCost = PlayAndCount(mixer, minute);

        // The allowance is 262,144 bytes. The extra 48 seconds would add 48 × 48000 × 8 =
        // 18,432,000 bytes if the cost followed the length, so noise passes and growth does not.
        Assert.True(longCost < shortCost + (256 << 10), $"12 s cost {shortCost} bytes, 60 s cost {longCost}");

        // Decoded whole, the minute would take 60 × 48000 × 8 bytes.
        Assert.True(longCost < 4 << 20, $"60 s cost {longCost} bytes");
    }

    /// <summary>
    /// Three source formats loop at once while the stream thread works. The allocation counter is
    /// per thread, so what that thread allocates while decoding is not part of the result.
    /// </summary>
    [Fact]
    public void Render_allocates_nothing_while_streams_play_in_the_background()
    {
        using var mixer = new MixerAudioOutput { StreamAboveFrames = 0 };
        foreach (var name in new[] { "chirp44-mono-3s.ogg", "tone48-stereo-halfs.mp3", "marker48.wav" })
        {
            var voice = mixer.CreateVoice();
            voice.Clip = mixer.OpenClip(PathOf(name));
            voice.Loop = true;
            voice.Play();
        }

        // Warmed up past the runtime's tiering of the mix loops, which can allocate on the calling thread.
        var block = new float[960];
        // 500 blocks of 480 frames are five seconds of sound asked for without a pause, more
        // quickly than it would play.
        for (var i = 0; i < 500; i++)
        {
            mixer.Render(block);
        }

        // The burst above read the rings dry; the stream thread refills them at its own pace.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Waits for a block whose first sample is not zero, at most 20 seconds. If none comes, the
        // count of sounding blocks below fails.
        do
        {
            Thread.Sleep(5);
            mixer.Render(block);
        }
        while (block[0] == 0 && waited.Elapsed < TimeSpan.FromSeconds(20));

        // At about real time, as a sound server reads, so the stream thread keeps ahead on a busy machine too.
        var sounding = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Each block is 480 frames, 10 ms at 48000 frames a second, and the sleep before it is as
        // long: about two seconds in all.
        for (var i = 0; i < 200; i++)
        {
            Thread.Sleep(10);
            mixer.Render(block);
            sounding += block[0] != 0 ? 1 : 0;
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Guards against passing on a silent mix, which would allocate nothing either. A sounding
        // block can start on a zero sample and a busy machine can miss some, hence 150 of 200
        // suffice.
        Assert.InRange(sounding, 150, 200);
    }

    [Fact]
    public void A_stalled_stream_plays_silence_without_holding_up_the_mix_and_says_so_once()
    {
        // Log lines may come from another thread than the test's, so they are collected in a
        // concurrent queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var mixer = new MixerAudioOutput { DecodeLog = lines.Enqueue };
        var decoders = new List<ScriptedDecoder>();
        var clip = Scripted(decoders, 200_000);
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Play();
        var block = new float[960];

        // Play past the first block and into the ring, then hold the decoder.
        WaitFor(() => decoders.Count == 1 && decoders[0].Reads > 2);
        // From here the decoder delivers nothing more, and the voice can play only what the ring
        // already holds.
        decoders[0].Stall();
        var last = -1L;
        // Renders until a block leaves the position where it was; the start value of -1 lets the
        // first round run. At most 400 × 480 = 192,000 frames are played, fewer than the clip's
        // 200,000, so the loop cannot stop because the clip ended.
        for (var i = 0; i < 400 && voice.PositionFrames != last; i++)
        {
            last = voice.PositionFrames;
            mixer.Render(block);
        }

        var stuck = voice.PositionFrames;
        mixer.Render(block);
        Assert.Equal(stuck, voice.PositionFrames);
        Assert.All(block, s => Assert.Equal(0f, s));
        Assert.True(voice.IsPlaying);
        // Past the head the frames come from the ring, so this shows that the voice ran through
        // the block in memory and stalled on the stream, short of the clip's end.
        Assert.InRange(stuck, clip.HeadFrames, clip.LengthFrames - 1);

        decoders[0].Resume();
        WaitFor(() => { mixer.Render(block); return voice.PositionFrames > stuck; });
        // The block just rendered ended at PositionFrames, so its first frame lies 480 before
        // that: at position 60,480 it holds 60,000 to 60,479. Matching from the first sample on
        // means no fade and no frame lost over the stall.
        AssertRamp(block, voice.PositionFrames - 480);
        WaitFor(() => !lines.IsEmpty);
        Assert.Contains("fell behind", Assert.Single(lines));

        // A second stall is not reported again.
        decoders[0].Stall();
        for (var i = 0; i < 200; i++)
        {
            mixer.Render(block);
        }

        decoders[0].Resume();
        // Needs both ways out: a voice stuck at 150,000 can never get to 250,000 in a clip of
        // 200,000 frames, and ends instead.
        WaitFor(() => { mixer.Render(block); return voice.PositionFrames > stuck + 100_000 || voice.HasEnded; });
        Assert.Single(lines);
    }

    [Fact]
    public void A_voice_that_lets_go_of_a_stream_leaves_its_decoder_to_the_next_voice_on_the_clip_and_the_output_closes_them_all()
    {
        // Not in a using statement, because closing the output midway is part of what is tested.
        var mixer = new MixerAudioOutput();
        var decoders = new List<ScriptedDecoder>();
        var clip = Scripted(decoders, 500_000);
        var first = mixer.CreateVoice();
        first.Clip = clip;
        first.Play();
        var second = mixer.CreateVoice();
        second.Clip = clip;
        second.Play();
        // Two voices on one clip play at their own positions, so each stream opens a decoder for
        // itself.
        WaitFor(() => decoders.Count == 2);

        first.Clip = null;
        // The stream is given up in the background, so the spare turns up only after a while.
        WaitFor(() => mixer.Streams.SpareCount == 1);
        Assert.DoesNotContain(decoders, d => d.Disposed);

        // The next voice moves that decoder to where it plays instead of opening the file again.
        first.Clip = clip;
        first.Play();
        first.PositionFrames = 300_000;
        // The spare count falling to 0 while the list stays at two shows that the decoder was
        // taken over and no third one opened.
        WaitFor(() => mixer.Streams.SpareCount == 0);
        Assert.Equal(2, decoders.Count);

        mixer.Dispose();
        Assert.All(decoders, d => Assert.True(d.Disposed));
        Assert.Equal(0, mixer.Streams.Count);

        // The voice still plays what is in memory, and a new cursor after the close opens no file.
        second.Clip = clip;
        second.Play();
        mixer.Render(new float[960]);
        Assert.Equal(2, decoders.Count);
    }

    [Fact]
    public void Decoders_left_by_ended_streams_are_kept_a_few_at_a_time_the_oldest_closed()
    {
        var decoders = new List<ScriptedDecoder>();
        // ToList builds the five clips once. Left lazy, the query would make new clips each time
        // it was walked.
        var clips = Enumerable.Range(0, 5).Select(_ => Scripted(decoders, 500_000)).ToList();
        foreach (var clip in clips)
        {
            var cursor = _stream.Streams.Open(clip, loop: false);
            // Frame 100,000 lies past the block held in memory, so the read has to open a decoder.
            // The opens happen one after another on this thread, which puts the list in the order
            // of the clips.
            AssertRamp(ReadCursor(cursor, 100_000, 10, clip.LengthFrames), 100_000);
            _stream.Streams.Retire(cursor);
        }

        // The fourth stream to end pushes out the first decoder and the fifth the second, leaving
        // the last three.
        Assert.Equal(3, _stream.Streams.SpareCount);
        Assert.Equal([true, true, false, false, false], decoders.Select(d => d.Disposed));

        // The first clip's decoder was closed: its next stream opens the file again.
        var again = _stream.Streams.Open(clips[0], loop: false);
        AssertRamp(ReadCursor(again, 200_000, 10, clips[0].LengthFrames), 200_000);
        // Five opens in the loop and one more here; a reused decoder would have left the count at
        // five.
        Assert.Equal(6, decoders.Count);
    }

    [Theory]
    [MemberData(nameof(MovedSources))]
    public void A_stream_on_the_decoder_an_ended_one_left_lands_on_the_exact_frame_of_the_whole_decode(string source)
    {
        var path = PathOf(source);
        var expected = DecodingTests.Samples((DecodedClip)_whole.OpenClip(path));
        var clip = (StreamingClip)_stream.OpenClip(path);
        var length = (int)clip.LengthFrames;

        // Each stream takes over where the last one left its decoder: before it, after it, across the
        // seam. All past the first block, which a stream reads from memory.
        var mid = (length + clip.HeadFrames) / 2;
        foreach (var at in new[] { mid, clip.HeadFrames + 1, length - 50, mid + 7 })
        {
            var cursor = _stream.Streams.Open(clip, loop: true);
            cursor.Seek(at);
            var got = ReadCursor(cursor, at, 3000, length);
            var want = new float[got.Length];
            for (var i = 0; i < got.Length / 2; i++)
            {
                var frame = (at + i) % length;
                want[i * 2] = expected[frame * 2];
                want[(i * 2) + 1] = expected[(frame * 2) + 1];
            }

            AssertSame(want, got, $"from frame {at}");
            // While the stream is open it holds the decoder, so no spare is left; after Retire
            // there is one again. A stream that opened its own decoder would leave the old spare
            // in place and fail here from the second start on.
            Assert.Equal(0, _stream.Streams.SpareCount);
            _stream.Streams.Retire(cursor);
            Assert.Equal(1, _stream.Streams.SpareCount);
        }
    }

    /// <summary>
    /// The decoder gives out at 40,000 of 60,000 frames. Rendering 130,000 covers two passes and
    /// 10,000 frames more, so the damage is met a second time, at 100,000, and must still give one
    /// log line.
    /// </summary>
    [Fact]
    public void Damage_past_the_first_block_plays_as_silence_to_the_seam_and_is_reported_once()
    {
        var lines = new List<string>();
        using var mixer = new MixerAudioOutput(decodeInBackground: false) { DecodeLog = lines.Add };
        var decoders = new List<ScriptedDecoder>();
        var clip = Scripted(decoders, 60_000, failAt: 40_000);
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();

        var heard = RenderInBlocks(mixer, 130_000, 1000);

        // Heard frames 32,000 to 44,999 are left unchecked, so the sound may break off somewhat
        // before or after frame 40,000. Silence is required from 45,000 to 58,999, and the ramp
        // again from 60,000, the start of the second pass.
        AssertRamp(heard.AsSpan(0, 32_000 * 2), 0);
        Assert.All(heard.AsSpan(45_000 * 2, 14_000 * 2).ToArray(), s => Assert.Equal(0f, s));
        AssertRamp(heard.AsSpan(60_000 * 2, 30_000 * 2), 0);
        Assert.Contains("decoding stopped", Assert.Single(lines));
    }

    [Fact]
    public void A_long_clip_opened_again_comes_from_memory_until_its_file_changes()
    {
        var path = _files.Write("long.wav", TestFiles.MarkerWav(40_000));
        // The test keeps only a weak reference, so a clip that survives the collection is held by
        // the output itself.
        var first = OpenAndForget(path);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(first.TryGetTarget(out var kept));
        Assert.Same(kept, _stream.OpenClip(path));

        // Only the write time changes, not the content: that alone must make the output open the
        // file anew. A minute ahead keeps it distinct from the time the file was written.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Assert.NotSame(kept, _stream.OpenClip(path));
    }

    [Fact]
    public void Only_the_last_streaming_clips_opened_are_kept_for_a_quick_replay()
    {
        // The same content under different names: each path counts as a clip of its own.
        var marker = TestFiles.MarkerWav(20_000);
        var first = OpenAndForget(_files.Write("first.wav", marker));
        // With the first clip this opens one more than RecentStreams, so the first has to drop
        // out.
        for (var i = 0; i < OpenClips.RecentStreams; i++)
        {
            OpenAndForget(_files.Write($"later-{i}.wav", marker));
        }

        // The second collection frees objects that the first only queued for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(OpenClips.RecentStreams, _stream.OpenClips.HeldStreams);
        Assert.False(first.TryGetTarget(out _));
    }

    [Fact]
    public void The_output_keeps_a_bounded_number_of_filter_tables()
    {
        var kernels = new ResampleKernels();
        var first = kernels.Get(44100, 48000);
        // Eight rates after the first make nine tables. The test therefore needs MaxKernels to be
        // eight or less, or the first table would still be there.
        foreach (var rate in new[] { 8000, 11025, 16000, 22050, 32000, 88200, 96000, 24000 })
        {
            kernels.Get(rate, 48000);
        }

        Assert.Equal(ResampleKernels.MaxKernels, kernels.Count);
        Assert.NotSame(first, kernels.Get(44100, 48000));
        Assert.Same(kernels.Get(96000, 48000), kernels.Get(96000, 48000));
    }

    /// <summary>
    /// Opens the clip in a method of its own, so that no local of the test keeps it alive through
    /// the collection.
    /// </summary>
    private WeakReference<AudioClip> OpenAndForget(string path) => new(_stream.OpenClip(path));

    /// <summary>
    /// The wav sources are generated and the others are fixtures. In the sweep the right side is
    /// the left times -0.5, so swapped or mixed sides would show.
    /// </summary>
    private string PathOf(string source) => source switch
    {
        "sweep44.wav" => _files.Write(source, TestFiles.Wav(44100, 2, 16, false, 50_000, (i, c) => 0.4 * Math.Sin(i * (0.01 + (i * 1e-6))) * (c == 0 ? 1 : -0.5))),
        "marker48.wav" => _files.Write(source, TestFiles.MarkerWav(40_000)),
        _ => TestFiles.Fixture(source),
    };

    /// <summary>
    /// Plays 20 blocks of 4,800 frames, two seconds at 48000, and returns what the calling thread
    /// allocated from creating the voice to disposing it. The block is made before the count
    /// starts. The mixer must not decode in the background, or the decoding would go uncounted.
    /// </summary>
    private static long PlayAndCount(MixerAudioOutput mixer, string path)
    {
        var block = new float[4800 * 2];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var voice = mixer.CreateVoice();
        voice.Clip = mixer.OpenClip(path);
        voice.Play();
        for (var i = 0; i < 20; i++)
        {
            mixer.Render(block);
        }

        voice.Dispose();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>A streaming clip on decoders that make a ramp, which the test can hold and let go.</summary>
    private static StreamingClip Scripted(List<ScriptedDecoder> decoders, long frames, long failAt = long.MaxValue)
    {
        var head = new float[ClipOpener.StreamHeadFrames * 2];
        // The head comes from a decoder of its own, which never fails and is not put in the list,
        // so the list counts only the opens made by streams.
        using (var first = new ScriptedDecoder(frames, long.MaxValue))
        {
            // Read returns frames while the span is measured in samples, hence the doubling. The
            // clip must have at least StreamHeadFrames frames, or the head cannot be filled.
            for (var done = 0; done < head.Length / 2;)
            {
                done += first.Read(head.AsSpan(done * 2));
            }
        }

        var source = new StreamSource(frames, frames, null, []);
        return new StreamingClip("scripted", frames, 48000, source, () =>
        {
            var decoder = new ScriptedDecoder(frames, failAt);
            // The stream thread may call this while the test thread does too, and List does not
            // allow adds from two threads at once.
            lock (decoders)
            {
                decoders.Add(decoder);
            }

            return decoder;
        }, head, null);
    }

    /// <summary>
    /// Checks the left side only. The expected value follows from the frame number, so a skipped or
    /// repeated frame shows up.
    /// </summary>
    private static void AssertRamp(ReadOnlySpan<float> stereo, long firstFrame)
    {
        for (var i = 0; i < stereo.Length / 2; i++)
        {
            Assert.Equal(ScriptedDecoder.Sample(firstFrame + i), stereo[i * 2]);
        }
    }

    /// <summary>
    /// The condition is run again every 2 ms or so and may do work, such as rendering the next
    /// block. After 20 seconds the assertion ends the wait.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "gave up waiting");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Does by hand what a voice and the stream thread do together: reads at a frame, fills on this
    /// thread when nothing is there, and consumes what it took. Positions wrap at the clip's
    /// length, so a read across the end needs a cursor opened with loop.
    /// </summary>
    private static float[] ReadCursor(StreamCursor cursor, long from, int frames, long length)
    {
        var got = new float[frames * 2];
        var done = 0;
        while (done < frames)
        {
            // May return fewer frames than asked for, so the loop goes on from done until it has
            // them all.
            var n = cursor.Read((from + done) % length, frames - done, out var part);
            if (n == 0)
            {
                cursor.FillNow(StreamCursor.RingFrames);
                continue;
            }

            part.CopyTo(got.AsSpan(done * 2));
            // Comes after the copy, since consuming gives the frames' place in the ring back to be
            // filled again.
            cursor.Consume(n);
            done += n;
        }

        return got;
    }

    private float[] RenderInBlocks(int frames, int blockFrames) => RenderInBlocks(_stream, frames, blockFrames);

    private static float[] RenderInBlocks(MixerAudioOutput mixer, int frames, int blockFrames)
    {
        var all = new float[frames * 2];
        for (var at = 0; at < frames; at += blockFrames)
        {
            // The last block is cut to what is left, so exactly the asked number of frames is
            // rendered.
            mixer.Render(all.AsSpan(at * 2, Math.Min(blockFrames, frames - at) * 2));
        }

        return all;
    }

    /// <summary>
    /// Compares without tolerance, since a stream must repeat the decode bit for bit, and names the
    /// first difference: sample 7 is frame 3, side 1.
    /// </summary>
    private static void AssertSame(ReadOnlySpan<float> expected, ReadOnlySpan<float> actual, string where)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                Assert.Fail($"{where}: frame {i / 2} side {i % 2} is {actual[i]}, the whole decode has {expected[i]}");
            }
        }
    }
}
