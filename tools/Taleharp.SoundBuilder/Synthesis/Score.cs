/*
 * Parses the text score into program choices and a flat list of timed notes, which
 * SoundFontRenderer plays. Parse gives each voice a channel and lays its notes out in beats from
 * zero, with Key turning note names into MIDI numbers. Times stay in beats, and Tempo converts
 * them to seconds. Malformed text throws FormatException.
 */
using System.Globalization;

namespace Taleharp.SoundBuilder.Synthesis;

/// <summary>
/// A small text score for soundfont cues: "tempo=96|24@80: E4/1 A4+C5/0.5 R/0.5|52: ...".
/// Each voice is "PROGRAM[@VELOCITY]: NOTES" on its own channel; a note is NAME/BEATS, a chord joins
/// names with "+", R is a rest, and "*N" after a voice's notes repeats them N times.
/// </summary>
public sealed class Score
{
    public double Tempo { get; private init; } = 100;

    public List<(int Channel, int Program)> Programs { get; } = [];

    public List<ScoreNote> Notes { get; } = [];

    /// <summary>
    /// The end of the note that stops last, in whichever voice. A closing rest does not count:
    /// "C4/1 R/3" is 1 beat long.
    /// </summary>
    public double Beats => Notes.Count == 0 ? 0 : Notes.Max(n => n.StartBeat + n.Beats);

    /// <summary>
    /// At tempo 96, 8 beats last 8 * 60 / 96 = 5 seconds.
    /// </summary>
    public double Seconds => Beats * 60 / Tempo;

    public static Score Parse(string text)
    {
        var parts = text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var tempo = 100.0;
        var voices = new List<string>();
        foreach (var p in parts)
        {
            // The tempo part may stand anywhere between the bars; if it is repeated, the last one
            // holds.
            if (p.StartsWith("tempo=", StringComparison.Ordinal))
                tempo = double.Parse(p[6..], CultureInfo.InvariantCulture);
            else
                voices.Add(p);
        }

        if (tempo <= 0)
            throw new FormatException("tempo must be positive");
        var score = new Score { Tempo = tempo };
        var channel = 0;
        foreach (var v in voices)
        {
            var colon = v.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                throw new FormatException($"voice \"{v}\" needs PROGRAM: NOTES");
            // "24@80" is program 24 at velocity 80; without "@" the velocity is 90.
            var head = v[..colon].Split('@');
            var program = int.Parse(head[0], CultureInfo.InvariantCulture);
            var velocity = head.Length > 1 ? int.Parse(head[1], CultureInfo.InvariantCulture) : 90;
            // Velocity 0 has to stay out, as SoundFontRenderer skips events that carry it.
            if (program is < 0 or > 127 || velocity is < 1 or > 127)
                throw new FormatException($"voice \"{v}\": program 0-127, velocity 1-127");
            var body = v[(colon + 1)..].Trim();
            var repeat = 1;
            // The repeat applies to the whole voice, and a count of 0 leaves it without notes.
            var star = body.LastIndexOf('*');
            if (star >= 0)
            {
                repeat = int.Parse(body[(star + 1)..], CultureInfo.InvariantCulture);
                body = body[..star];
            }

            // Channel 9 is the General MIDI drum kit; melodic voices skip it.
            if (channel == 9)
                channel++;
            score.Programs.Add((channel, program));
            // Every voice starts at beat 0, so voices sound together. The position runs on through
            // the repeats, placing each pass after the one before.
            var beat = 0.0;
            var tokens = body.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var r = 0; r < repeat; r++)
            {
                foreach (var token in tokens)
                {
                    var slash = token.IndexOf('/', StringComparison.Ordinal);
                    if (slash <= 0)
                        throw new FormatException($"note \"{token}\" needs NAME/BEATS");
                    var beats = double.Parse(token[(slash + 1)..], CultureInfo.InvariantCulture);
                    if (beats <= 0)
                        throw new FormatException($"note \"{token}\" has no length");
                    var name = token[..slash];
                    if (name != "R")
                    {
                        // Names in a chord share start and length. In "A4+C5/0.5 R/0.5 E4/1" both
                        // chord notes start at 0 and E4 at 1, because a rest only moves the
                        // position.
                        foreach (var n in name.Split('+'))
                            score.Notes.Add(new ScoreNote(channel, Key(n), velocity, beat, beats));
                    }

                    beat += beats;
                }
            }

            channel++;
        }

        return score;
    }

    /// <summary>MIDI key of a note name such as C4 (60), F#3 or Bb2.</summary>
    public static int Key(string name)
    {
        // Semitones above C within one octave; the lookup is case-sensitive, so "c4" is rejected.
        var steps = new Dictionary<char, int> { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };
        if (name.Length < 2 || !steps.TryGetValue(name[0], out var key))
            throw new FormatException($"\"{name}\" is not a note name");
        var i = 1;
        if (name[i] == '#')
        {
            key++;
            i++;
        }
        else if (name[i] == 'b')
        {
            key--;
            i++;
        }

        if (!int.TryParse(name[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"\"{name}\" has no octave");
        // Octave -1 starts at key 0, hence the + 1: F#3 is (3 + 1) * 12 + 6 = 54.
        var midi = ((octave + 1) * 12) + key;
        if (midi is < 0 or > 127)
            throw new FormatException($"\"{name}\" is outside the MIDI range");
        return midi;
    }
}
