/*
 * Renders a score to a stereo clip. Notes become note-on and note-off events sorted by frame; the
 * synthesizer renders the audio up to each event before the event is applied, so a change takes
 * effect at its own frame.
 */
using MeltySynth;
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Synthesis;

/// <summary>Plays a <see cref="Score"/> through a General MIDI soundfont with MeltySynth.</summary>
public static class SoundFontRenderer
{
    /// <summary>
    /// Loaded fonts are kept by path and reused by later calls; access goes through the lock
    /// because the dictionary is shared.
    /// </summary>
    private static readonly Dictionary<string, SoundFont> Fonts = [];

    public static AudioClip Render(string soundFontPath, Score score, double releaseSeconds = 3)
    {
        SoundFont font;
        lock (Fonts)
        {
            if (!Fonts.TryGetValue(soundFontPath, out font!))
            {
                font = new SoundFont(soundFontPath);
                Fonts[soundFontPath] = font;
            }
        }

        var synth = new Synthesizer(font, AudioClip.Rate);
        // 0xC0 is the MIDI program change; it must precede the notes, or they would sound with the
        // channel's default instrument.
        foreach (var (channel, program) in score.Programs)
            synth.ProcessMidiMessage(channel, 0xC0, program, 0);

        var secondsPerBeat = 60 / score.Tempo;
        var events = new List<(int Frame, bool On, ScoreNote Note)>();
        foreach (var n in score.Notes)
        {
            events.Add((AudioClip.FramesOf(n.StartBeat * secondsPerBeat), true, n));
            // A hair of separation keeps repeated notes from merging into one.
            events.Add((AudioClip.FramesOf(((n.StartBeat + n.Beats) * secondsPerBeat) - 0.01), false, n));
        }

        // False sorts before true, so at the same frame a note-off comes before a note-on and
        // cannot cut the new note short.
        events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.On.CompareTo(b.On));
        // The extra seconds let the last notes ring out.
        var total = AudioClip.FramesOf(score.Seconds + releaseSeconds);
        var left = new float[total];
        var right = new float[total];
        var pos = 0;
        // The appended event at the last frame makes the loop render the tail; its velocity of 0
        // marks it as no real note.
        foreach (var e in events.Append((Frame: total, On: false, Note: new ScoreNote(0, 0, 0, 0, 0))))
        {
            var until = Math.Min(e.Frame, total);
            if (until > pos)
            {
                synth.Render(left.AsSpan(pos, until - pos), right.AsSpan(pos, until - pos));
                pos = until;
            }

            if (e.Note.Velocity == 0)
                continue;
            if (e.On)
                synth.NoteOn(e.Note.Channel, e.Note.Key, e.Note.Velocity);
            else
                synth.NoteOff(e.Note.Channel, e.Note.Key);
        }

        // Interleaves the channels: frame f has left at 2f and right at 2f + 1.
        var samples = new float[total * 2];
        for (var f = 0; f < total; f++)
        {
            samples[f * 2] = left[f];
            samples[(f * 2) + 1] = right[f];
        }

        return new AudioClip(samples);
    }
}
