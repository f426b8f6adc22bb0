/*
 * Checks the text notation for scores: note names to MIDI keys, then whole scores with tempo,
 * voices, chords, rests and repeats. Malformed text must raise a format error.
 */
using Taleharp.SoundBuilder.Synthesis;

namespace Taleharp.SoundBuilder.Tests.Synthesis;

public class ScoreTests
{
    /// <summary>
    /// The key is 12 * (octave + 1) plus the semitone above C, so F#3 is 48 + 6 = 54.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_map_to_midi_keys(string name, int key)
    {
        Assert.Equal(key, Score.Key(name));
    }

    /// <summary>
    /// A9 is well formed but would be key 129, above the MIDI limit of 127.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("A9")]
    public void Bad_note_names_are_refused(string name)
    {
        Assert.Throws<FormatException>(() => Score.Key(name));
    }

    [Fact]
    public void Voices_get_their_own_channels_chords_rests_and_repeats()
    {
        // The first voice lasts 1 + 1 + 2 = 4 beats, played twice, so 8 beats or 4 s at tempo 120.
        // The chord gives two notes at one start.
        var s = Score.Parse("tempo=120|24@80: C4+E4/1 R/1 G4/2 *2|46: C3/8");
        Assert.Equal(120, s.Tempo);
        Assert.Equal([(0, 24), (1, 46)], s.Programs);
        var first = s.Notes.Where(n => n.Channel == 0).ToList();
        Assert.Equal(6, first.Count);
        Assert.Equal([0, 0, 2, 4, 4, 6], first.Select(n => n.StartBeat));
        Assert.All(first, n => Assert.Equal(80, n.Velocity));
        Assert.Equal(8, s.Beats);
        Assert.Equal(4, s.Seconds);
    }

    [Fact]
    public void The_drum_channel_is_skipped()
    {
        // Eleven voices numbered straight through would use channel 9.
        var voices = string.Join("|", Enumerable.Range(0, 11).Select(_ => "0: C4/1"));
        Assert.DoesNotContain(Score.Parse(voices).Programs, p => p.Channel == 9);
    }

    [Theory]
    [InlineData("tempo=0|0: C4/1")]
    [InlineData("C4/1")]
    [InlineData("200: C4/1")]
    [InlineData("0: C4")]
    [InlineData("0: C4/0")]
    public void Malformed_scores_are_refused(string text)
    {
        Assert.ThrowsAny<FormatException>(() => Score.Parse(text));
    }
}
