namespace Taleharp.Audio.Tests;

public sealed class EngineWarmupTests
{
    // The warm-up runs at start on whatever the library holds: a file it cannot play must only warm
    // less, never end the app; each playable file plays whole and streamed.
    [Theory]
    [InlineData("tone44-stereo-1s.ogg", 2)]
    [InlineData("tone44-stereo-1s-lame.mp3", 2)]
    [InlineData("tone48-opus.ogg", 0)]
    [InlineData("tone44-flac-renamed.ogg", 0)]
    [InlineData("no such file.ogg", 0)]
    public void Plays_what_it_can_and_passes_over_the_rest(string fixture, int plays)
    {
        Assert.Equal(plays, EngineWarmup.Run([TestFiles.Fixture(fixture)]));
    }

    [Fact]
    public void A_file_that_is_not_a_sound_is_passed_over_among_good_ones()
    {
        using var files = new TestFiles();
        var garbage = files.Write("noise.mp3", [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        Assert.Equal(4, EngineWarmup.Run([TestFiles.Fixture("tone44-stereo-1s.ogg"), garbage, TestFiles.Fixture("tone48-stereo-halfs.mp3")]));
    }

    [Fact]
    public void A_long_file_streams_the_first_time_and_is_not_played_again()
    {
        using var files = new TestFiles();
        var rate = MixerAudioOutput.DefaultSampleRate;
        var longWav = files.Write("long.wav", TestFiles.Wav(rate, 1, 16, false, (int)MixerAudioOutput.DefaultStreamAboveFrames + rate, (i, _) => Math.Sin(i * 0.05) * 0.3));
        Assert.Equal(1, EngineWarmup.Run([longWav]));
    }
}
