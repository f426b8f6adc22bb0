/*
 * Checks what voices do to the mix and to their own position, with the test deciding when each
 * block is rendered. Nearly all voices play one marker clip of 10,000 frames whose left sample is
 * Marker(n) and whose right is its negative, so a sample tells which frame it came from and at
 * what gain. A test changes a voice between calls to Render and reads the effect in the next
 * block. Starts, moves, pauses and volume changes differ in whether they fade, so the checks often
 * skip the ramp and compare exactly after it.
 */
namespace Taleharp.Audio.Tests;

/// <summary>Voices driven through <see cref="MixerAudioOutput.Render"/>, read back sample by sample.</summary>
public sealed class VoiceTests : IDisposable
{
    /// <summary>
    /// Must equal the mixer's own ramp, because the tests cut their blocks at this frame. It is 5
    /// ms at 48000 frames a second.
    /// </summary>
    private const int Ramp = 240;
    private readonly TestFiles _files = new();
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);
    private readonly AudioClip _marker;

    /// <summary>
    /// xunit makes a new instance for each test, so each has its own mixer and a voice left playing
    /// in one test is not heard in another.
    /// </summary>
    public VoiceTests() => _marker = _mixer.OpenClip(_files.Write("marker.wav", TestFiles.MarkerWav(10_000)));

    public void Dispose() => _files.Dispose();

    [Fact]
    public void A_playing_voice_sounds_its_frames_in_order_and_moves_exactly_by_what_was_rendered()
    {
        var voice = Voice();
        voice.Play();

        // Exact from the first sample on: a start at frame 0 does not fade in. The second block
        // must carry on at frame 1000 with no seam.
        var first = Render(1000);
        var second = Render(333);

        Assert.Equal(1333, voice.PositionFrames);
        AssertMarkers(first, 0, 1000);
        AssertMarkers(second, 1000, 333);
    }

    [Fact]
    public void Pause_keeps_the_position_and_play_or_unpause_resume_from_it()
    {
        var voice = Voice();
        voice.Play();
        Render(500);

        voice.Pause();
        // The fade sounds frames from 500 on, but the position stays at 500, so these frames are
        // heard again after the resume.
        var paused = Render(2000);
        Assert.Equal(500, voice.PositionFrames);
        Assert.True(voice.IsPaused);
        Assert.False(voice.IsPlaying);

        // What follows a pause is a short fade of the frames after it, then silence.
        Assert.All(paused[(Ramp * 2)..], s => Assert.Equal(0f, s));
        Assert.True(Math.Abs(paused[0]) > 0);

        voice.Play();
        Assert.False(voice.IsPaused);
        // Resuming fades in over 240 frames that do count: 500 + 240 + 100 = 840. Exact markers
        // start at frame 740.
        var resumed = Render(Ramp + 100);
        Assert.Equal(500 + Ramp + 100, voice.PositionFrames);
        AssertMarkers(resumed[(Ramp * 2)..], 500 + Ramp, 100);

        // No block is rendered between the two calls, so the position moves only by the 10 frames
        // after them, to 850.
        voice.Pause();
        voice.UnPause();
        Render(10);
        Assert.Equal(500 + Ramp + 110, voice.PositionFrames);
    }

    [Fact]
    public void Stop_and_a_new_clip_rewind_and_play_starts_from_the_beginning()
    {
        var voice = Voice();
        voice.Play();
        Render(700);

        voice.Stop();
        Assert.Equal(0, voice.PositionFrames);
        Assert.False(voice.IsPlaying);
        // Lets the fade of the stopped sound run out, so that it does not mix into what is
        // rendered next.
        Render(Ramp);

        voice.Play();
        Render(300);
        // Setting the clip the voice already has still stops and rewinds it.
        voice.Clip = _marker;
        Assert.Equal(0, voice.PositionFrames);
        Assert.False(voice.IsPlaying);
        Render(Ramp);

        voice.Play();
        AssertMarkers(Render(50), 0, 50);
    }

    [Fact]
    public void A_voice_without_loop_ends_on_its_last_frame_and_play_starts_it_again()
    {
        var voice = Voice();
        voice.Play();

        // 10,000 frames of sound and 2,000 of silence. The silence starts at sample 20,000, as a
        // frame has two samples, and the last frame comes at full gain.
        var block = Render(12_000);

        Assert.True(voice.HasEnded);
        Assert.False(voice.IsPlaying);
        Assert.Equal(10_000, voice.PositionFrames);
        AssertMarkers(block, 0, 10_000);
        Assert.All(block[20_000..], s => Assert.Equal(0f, s));

        // An ended voice cannot be paused. Play then rewinds it from 10,000, one past its last
        // frame, to 0.
        voice.Pause();
        Assert.False(voice.IsPaused);
        voice.Play();
        Assert.False(voice.HasEnded);
        Assert.Equal(0, voice.PositionFrames);
    }

    /// <summary>
    /// The seam falls deep inside a block, one frame into it, or exactly between two blocks. With
    /// 10,000 remaining, the first Render gets an empty block and must leave the voice at frame 0.
    /// </summary>
    [Theory]
    [InlineData(10_000)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_looping_voice_plays_its_first_frame_right_after_its_last(int remainingAtBlockEnd)
    {
        var voice = Voice();
        voice.Loop = true;
        voice.Play();
        Render(10_000 - remainingAtBlockEnd);

        var seam = Render(remainingAtBlockEnd + 2500);
        var again = Render(10_000);

        // With 1 remaining this is frame 9,999 followed by 0 to 2,499.
        var expected = Enumerable.Range(10_000 - remainingAtBlockEnd, remainingAtBlockEnd).Concat(Enumerable.Range(0, 2500)).ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(TestFiles.Marker(expected[i]), seam[i * 2]);
        }

        // Read after the second block, which is one whole pass and so brings the voice back to the
        // same frame.
        Assert.Equal(2500, voice.PositionFrames);
        Assert.False(voice.HasEnded);
        Assert.Equal(TestFiles.Marker(2500), again[0]);
    }

    [Fact]
    public void Volume_ramps_to_its_new_value_and_right_balance_scales_the_right_side()
    {
        var voice = Voice();
        voice.Play();
        Render(10);

        voice.Volume = 0.5f;
        voice.RightBalance = 0.5f;
        // Ten frames are already played, so index i holds marker 10 + i. At index 1 a fall from 1
        // to 0.5 over 240 frames has made two steps and the gain is about 0.996, where a jump
        // would give 0.5. After the ramp the left gain is 0.5 and the right 0.5 × 0.5 = 0.25.
        var block = Render(Ramp + 100);

        // The change is spread over the ramp rather than a jump, and then holds.
        Assert.True(Math.Abs(block[2] / TestFiles.Marker(11)) > 0.99f);
        for (var i = Ramp + 1; i < Ramp + 100; i++)
        {
            Assert.Equal(TestFiles.Marker(10 + i) * 0.5f, block[i * 2], 6);
            Assert.Equal(-TestFiles.Marker(10 + i) * 0.25f, block[(i * 2) + 1], 6);
        }
    }

    [Fact]
    public void A_volume_above_one_raises_the_voice_above_its_clip_up_to_the_highest_gain()
    {
        var voice = Voice();
        voice.Volume = 3f;
        voice.RightBalance = 0.5f;
        voice.Play();
        var block = Render(500);

        // A start from the top takes its volume at once; nothing here reaches the limiter's knee.
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(TestFiles.Marker(i) * 3f, block[i * 2], 6);
            Assert.Equal(-TestFiles.Marker(i) * 1.5f, block[(i * 2) + 1], 6);
        }

        // A volume above the highest is cut down to it, not refused.
        voice.Volume = 100f;
        Assert.Equal(IAudioVoice.MaxVolume, voice.Volume);
    }

    [Fact]
    public void Setting_the_position_moves_a_stopped_paused_or_playing_voice()
    {
        var voice = Voice();
        // A position set on a stopped voice does not last: Play starts it from 0. On a paused
        // voice, as below, the move holds and UnPause fades in from there.
        voice.PositionFrames = 4000;
        voice.Play();
        Assert.Equal(0, voice.PositionFrames);

        Render(100);
        voice.Pause();
        voice.PositionFrames = 6000;
        voice.UnPause();
        var block = Render(Ramp + 10);
        AssertMarkers(block[(Ramp * 2)..], 6000 + Ramp, 10);

        // Positions past the end are cut to the clip's length.
        voice.PositionFrames = 99_999;
        Assert.Equal(10_000, voice.PositionFrames);
    }

    [Fact]
    public void A_jump_right_after_play_fades_in_at_the_new_place_with_nothing_of_the_start()
    {
        // How a player takes over mid-sound: start, move, and only then the next block is mixed.
        var voice = Voice();
        voice.Play();
        voice.PositionFrames = 6000;

        var block = Render(Ramp + 10);

        for (var i = 0; i < Ramp; i++)
        {
            // The gain rises by 1/240 a frame, from 1/240 at i = 0 to 1 at i = 239. A trace of the
            // clip's start in the mix would break the match.
            Assert.Equal(TestFiles.Marker(6000 + i) * (i + 1) / Ramp, block[i * 2], 4);
        }

        AssertMarkers(block[(Ramp * 2)..], 6000 + Ramp, 10);
    }

    [Fact]
    public void The_sum_of_loud_voices_is_limited_to_full_scale()
    {
        var loud = _mixer.OpenClip(_files.Write("loud.wav", TestFiles.Wav(48000, 1, 16, false, 4800, (_, _) => 0.9)));
        // Four voices at 0.9 add up to 3.6, far above full scale. The clip has 4,800 frames, so
        // none ends within the 1,000 rendered.
        for (var i = 0; i < 4; i++)
        {
            var voice = _mixer.CreateVoice();
            voice.Clip = loud;
            voice.Play();
        }

        var block = Render(1000);

        Assert.All(block, s => Assert.InRange(s, 0.95f, 1f));
    }

    [Fact]
    public void Changing_the_clip_of_one_voice_leaves_the_other_voices_untouched()
    {
        var steady = Voice();
        steady.Play();
        var other = _mixer.CreateVoice();
        var tone = _mixer.OpenClip(TestFiles.Fixture("tone44-stereo-1s.ogg"));

        var blocks = new List<float[]>();
        // 20 blocks of 480 are 9,600 frames, so the steady voice does not come to its end at
        // 10,000.
        for (var i = 0; i < 20; i++)
        {
            if (i % 3 == 0)
            {
                // Rounds 0, 6, 12 and 18 take the ogg clip and rounds 3, 9 and 15 the mp3, so each
                // change brings in a different clip.
                other.Clip = i % 2 == 0 ? tone : _mixer.OpenClip(TestFiles.Fixture("tone48-stereo-halfs.mp3"));
                other.Volume = 0;
                other.Play();
            }

            blocks.Add(Render(480));
        }

        // The silent voice adds nothing, so the mix is the steady voice alone, frame for frame.
        var frame = 0;
        foreach (var block in blocks)
        {
            AssertMarkers(block, frame, 480);
            frame += 480;
        }
    }

    [Fact]
    public void A_voice_that_reaches_undecoded_frames_waits_there_in_silence_and_the_others_go_on()
    {
        // Announces 2,000 frames but gets only 1,000 for now, which stands for a decode still
        // under way. The constant 0.25 shows in the sum wherever this voice sounds.
        var partial = new DecodedClip("partial", 2000, 48000);
        var data = new float[1000 * 2];
        for (var i = 0; i < 1000; i++)
        {
            data[i * 2] = 0.25f;
            data[(i * 2) + 1] = 0.25f;
        }

        partial.Append(data);
        var waiting = _mixer.CreateVoice();
        waiting.Clip = partial;
        waiting.Play();
        var steady = Voice();
        steady.Play();

        var block = Render(1500);

        Assert.Equal(1000, waiting.PositionFrames);
        Assert.True(waiting.IsPlaying);
        Assert.Equal(1500, steady.PositionFrames);
        // Frame 1200 is past where the other voice waits, so the steady voice must be heard alone.
        Assert.Equal(TestFiles.Marker(1200), block[1200 * 2]);

        // Completes the clip. The waiting voice goes on from frame 1000 at full gain, so its 0.25
        // is there in the very next sample.
        partial.Append(data);
        var later = Render(500);
        Assert.Equal(1500, waiting.PositionFrames);
        Assert.Equal(TestFiles.Marker(1500) + 0.25f, later[0]);
    }

    [Fact]
    public void A_disposed_voice_is_no_longer_mixed()
    {
        var voice = Voice();
        voice.Play();
        Render(Ramp);

        voice.Dispose();

        // Leaves the first 240 frames out, where the voice may still fade, and requires silence in
        // the next 240.
        Assert.All(Render(Ramp * 2)[(Ramp * 2)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Render_allocates_nothing()
    {
        // Six looping voices keep the mix at work throughout: the 100 measured blocks are 48,000
        // frames, nearly five passes of the clip, so loop seams are measured too.
        for (var i = 0; i < 6; i++)
        {
            var voice = Voice();
            voice.Loop = true;
            voice.Play();
            voice.Volume = 0.3f;
        }

        // Warmed up past the runtime's tiering of the mix loops, which can allocate on the calling thread.
        var block = new float[960];
        for (var i = 0; i < 500; i++)
        {
            _mixer.Render(block);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _mixer.Render(block);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_master_volume_scales_every_voice_and_glides_to_a_new_value_without_a_jump()
    {
        // Both voices start together and stay in step, so the mix is twice the marker.
        Voice().Play();
        Voice().Play();
        Render(Ramp);

        _mixer.MasterVolume = 0.25f;
        var glide = Render(Ramp * 2);
        var settled = Render(100);

        for (var i = 0; i < 100; i++)
        {
            // 240 frames came before the glide and 480 in it, so the settled block starts at frame
            // 720.
            Assert.Equal(2 * TestFiles.Marker((Ramp * 3) + i) * 0.25f, settled[i * 2], 5);
        }

        // Over the glide the gain falls by at most one step of 1/ramp a frame.
        for (var i = 1; i < Ramp * 2; i++)
        {
            // Dividing by the two voices' sum leaves the master gain of that frame. Between
            // neighbours it may fall by at most 1/240, about 0.0042, and must not rise; the 1e-4
            // on both sides takes up rounding.
            var gain = glide[i * 2] / (2 * TestFiles.Marker(Ramp + i));
            var before = glide[(i - 1) * 2] / (2 * TestFiles.Marker(Ramp + i - 1));
            Assert.InRange(before - gain, -1e-4f, (1f / Ramp) + 1e-4f);
        }

        // A value that is not a number falls back to full volume, since it would otherwise turn
        // the samples it scales into NaN as well.
        _mixer.MasterVolume = float.NaN;
        Assert.Equal(1f, _mixer.MasterVolume);
    }

    /// <summary>
    /// The voice is handed over stopped at frame 0, without loop, so a test sets what it needs and
    /// then calls Play.
    /// </summary>
    private IAudioVoice Voice()
    {
        var voice = _mixer.CreateVoice();
        voice.Clip = _marker;
        return voice;
    }

    /// <summary>
    /// Uses a new array each time, so a test can keep earlier blocks and compare them later.
    /// </summary>
    private float[] Render(int frames)
    {
        var block = new float[frames * 2];
        _mixer.Render(block);
        return block;
    }

    /// <summary>
    /// Counts from the start of the span, so callers slice the ramp off first and pass the frame
    /// that follows it. The match is exact and needs one voice alone at full volume.
    /// </summary>
    private static void AssertMarkers(ReadOnlySpan<float> block, long firstFrame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Assert.Equal(TestFiles.Marker(firstFrame + i), block[i * 2]);
            Assert.Equal(-TestFiles.Marker(firstFrame + i), block[(i * 2) + 1]);
        }
    }
}
