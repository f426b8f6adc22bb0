namespace Taleharp.Audio.Tests;

/// <summary>The hooks a host times a tap with: a voice's start from the top and its first audible block.</summary>
public sealed class StartTimingTests : IDisposable
{
    private readonly TestFiles _files = new();
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);
    private int _starts;

    public StartTimingTests() => _mixer.VoiceStarted = () => _starts++;

    public void Dispose() => _files.Dispose();

    [Fact]
    public void The_first_audible_block_after_a_start_is_counted_once_and_a_resume_is_no_start()
    {
        // 1000 silent frames, then a tone: the block holding frame 1000 is the first audible one.
        var clip = _mixer.OpenClip(_files.Write("late.wav", TestFiles.Wav(48000, 1, 16, false, 4800, (frame, _) => frame < 1000 ? 0 : 0.5)));
        var voice = _mixer.CreateVoice();
        voice.Clip = clip;
        var block = new float[480 * 2];

        voice.Play();
        voice.Play();
        Assert.Equal(1, _starts);

        _mixer.Render(block);
        _mixer.Render(block);
        Assert.Equal(0, _mixer.FirstSounds);
        _mixer.Render(block);
        Assert.Equal(1, _mixer.FirstSounds);
        _mixer.Render(block);
        Assert.Equal(1, _mixer.FirstSounds);

        voice.Pause();
        voice.UnPause();
        _mixer.Render(block);
        Assert.Equal((1, 1L), (_starts, _mixer.FirstSounds));

        // Stopped and played again, it starts from the silent top once more.
        voice.Stop();
        voice.Play();
        Assert.Equal(2, _starts);
        _mixer.Render(block);
        Assert.Equal(1, _mixer.FirstSounds);
        _mixer.Render(block);
        _mixer.Render(block);
        Assert.Equal(2, _mixer.FirstSounds);
    }

    [Fact]
    public void A_voice_stopped_before_it_sounded_is_not_counted_later()
    {
        var clip = _mixer.OpenClip(_files.Write("tone.wav", TestFiles.Wav(48000, 1, 16, false, 4800, (_, _) => 0.5)));
        var voice = _mixer.CreateVoice();
        voice.Clip = clip;
        var block = new float[480 * 2];

        voice.Play();
        voice.Stop();
        _mixer.Render(block);
        _mixer.Render(block);

        Assert.Equal((1, 0L), (_starts, _mixer.FirstSounds));
    }
}
