using Taleharp.Audio.Decoding;

namespace Taleharp.Audio;

/// <summary>
/// Runs the engine's code once before the first tap needs it: each file given is opened on an
/// output of its own, played for a few blocks and closed, so the decoders, the rate conversion,
/// the streams and the mix are compiled and the decoder libraries' tables built. Without it the
/// first play of a session paid for all of that (some 60–110 ms, where a replay takes 12).
/// Nothing is kept: the output and its clips go when it returns.
/// </summary>
public static class EngineWarmup
{
    private const int Blocks = 24;

    /// <summary>
    /// Opens and plays each file briefly; a file that cannot be played is passed over. Any thread
    /// but the UI one: it takes some tens of milliseconds.
    /// </summary>
    /// <returns>How many files played.</returns>
    public static int Run(IEnumerable<string> files, int sampleRate = MixerAudioOutput.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(files);
        var played = 0;
        var block = new float[480 * 2];
        foreach (var file in files)
        {
            // A small streaming threshold, so a short file warms the streamed path as well as the whole one;
            // a long one, streamed the first time, is not played twice.
            var streamed = false;
            foreach (var streamAbove in (ReadOnlySpan<long>)[MixerAudioOutput.DefaultStreamAboveFrames, ClipOpener.StreamHeadFrames])
            {
                if (streamed)
                {
                    break;
                }

                try
                {
                    using var output = new MixerAudioOutput(sampleRate, decodeInBackground: false) { StreamAboveFrames = streamAbove };
                    var voice = output.CreateVoice();
                    // Whole, it is opened as a row shown is, ahead with its first block, and the voice has the rest decoded.
                    voice.Clip = streamAbove == MixerAudioOutput.DefaultStreamAboveFrames ? output.BeginPrepareClip(file) : output.OpenClip(file);
                    streamed = voice.Clip is StreamingClip;
                    voice.Volume = 0.5f;
                    voice.Play();
                    for (var i = 0; i < Blocks; i++)
                    {
                        output.Render(block);
                    }

                    voice.PositionFrames = voice.Clip.LengthFrames / 2;
                    output.Render(block);
                    voice.Dispose();
                    played++;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // A damaged or missing file only warms less.
                }
            }
        }

        return played;
    }
}
