using Taleharp.Audio;
using Taleharp.Audio.Loudness;

namespace Taleharp.Testing;

/// <summary>
/// The real mixer without a device, on the test's clock: time passes only in <see cref="Advance"/>,
/// which renders exactly as many frames as the time holds, so every voice moves, loops and ends
/// sample-exactly as it would on a sound card. Short files are decoded whole when opened, long
/// ones stream, filled inside <see cref="Advance"/>; all on the test's thread, so nothing runs in
/// the background.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput, IDisposable
{
    // Frames rendered in one go; the mix of a long advance is thrown away block by block.
    private const int BlockFrames = 4800;

    private readonly float[] _block = new float[BlockFrames * 2];
    private double _owedFrames;
    private readonly List<(PendingClip Clip, Func<MixerClip> Open)> _held = [];

    public HeadlessAudioOutput()
    {
        Mixer = new MixerAudioOutput(decodeInBackground: false);
        FileOpener = Mixer.OpenClip;
    }

    public MixerAudioOutput Mixer { get; }

    public bool HasDevice
    {
        get => Mixer.HasDevice;
        set => Mixer.HasDevice = value;
    }

    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    public int SampleRate => Mixer.SampleRate;

    public long ClockFrames => Mixer.RenderedFrames;

    /// <summary>The voices made and not yet disposed.</summary>
    public IReadOnlyList<IAudioVoice> Voices => Mixer.Voices;

    /// <summary>
    /// How files are opened as clips: by the mixer's decoder unless a test puts something in
    /// front of it (to count opens, or to fail one).
    /// </summary>
    public Func<string, long, long, AudioClip> FileOpener { get; set; }

    /// <summary>When set, measures everything <see cref="Advance"/> renders, as a loudness meter on the output would.</summary>
    public LoudnessMeter? Meter { get; set; }

    /// <summary>When set, receives the left side of every frame <see cref="Advance"/> renders, to look at a level's shape sample by sample.</summary>
    public List<float>? Recording { get; set; }

    /// <summary>The largest sample, left or right, of what the last <see cref="Advance"/> rendered.</summary>
    public float LastPeak { get; private set; }

    public IAudioVoice CreateVoice() => Mixer.CreateVoice();

    public AudioClip OpenClip(string filePath, long offset = 0, long length = -1) => FileOpener(filePath, offset, length);

    /// <summary>
    /// When true, <see cref="BeginOpenClip"/> hands out a <see cref="PendingClip"/> whose open waits
    /// for <see cref="FinishOpens"/>, as a slow disk would hold it; otherwise it opens at once.
    /// </summary>
    public bool HoldOpens { get; set; }

    /// <summary>How many opens <see cref="HoldOpens"/> holds now.</summary>
    public int HeldOpens => _held.Count;

    public AudioClip BeginOpenClip(string filePath, long offset = 0, long length = -1)
    {
        if (!HoldOpens)
        {
            return OpenClip(filePath, offset, length);
        }

        if (!File.Exists(filePath))
        {
            throw new FileNotFoundException($"There is no file {filePath}.", filePath);
        }

        return Opening(Path.GetFileName(filePath), () => (MixerClip)FileOpener(filePath, offset, length));
    }

    /// <summary>A clip whose open, <paramref name="open"/>, is held until <see cref="FinishOpens"/>, whatever <see cref="HoldOpens"/> says.</summary>
    public PendingClip Opening(string name, Func<MixerClip> open)
    {
        var clip = new PendingClip(name, SampleRate);
        _held.Add((clip, open));
        return clip;
    }

    /// <summary>Runs the opens held so far, on the test's thread, as the opener thread would: each clip opens or fails, and its voices take it.</summary>
    public void FinishOpens()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (clip, open) in held)
        {
            clip.SettleWith(open);
        }
    }

    /// <summary>Renders round(seconds × rate) frames, carrying the fraction to the next call.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var exact = (seconds * Mixer.SampleRate) + _owedFrames;
        var frames = (long)Math.Round(exact);
        _owedFrames = exact - frames;
        var peak = 0f;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            var block = _block.AsSpan(0, n * 2);
            Mixer.Render(block);
            Meter?.Add(block);
            if (Recording is { } recording)
            {
                for (var i = 0; i < block.Length; i += 2)
                {
                    recording.Add(block[i]);
                }
            }

            foreach (var s in block)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }

            frames -= n;
        }

        LastPeak = peak;
    }

    public void Dispose() => Mixer.Dispose();
}
