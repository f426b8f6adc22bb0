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
}
