using System.Diagnostics;

namespace Taleharp.Audio;

/// <summary>
/// Stands in for a sound card: pulls <see cref="MixerAudioOutput.Render"/> on its own thread at
/// real-time pace and drops the samples, so voices keep time (and end, and loop) without a device.
/// </summary>
public sealed class SilentAudioDevice : IDisposable
{
    private readonly MixerAudioOutput _mixer;
    private readonly Thread _thread;
    private readonly float[] _block;
    private readonly ManualResetEventSlim _stop = new();

    /// <param name="blockFrames">Frames per pull; 10 ms at 48 kHz by default.</param>
    public SilentAudioDevice(MixerAudioOutput mixer, int blockFrames = 480)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockFrames);
        _mixer = mixer;
        _block = new float[blockFrames * 2];
#pragma warning disable RS0030 // Stands in for a sound card's callback thread: it pulls blocks at the device's pace until Dispose joins it.
        _thread = new Thread(Run) { IsBackground = true, Name = "Taleharp silent audio device" };
#pragma warning restore RS0030
        _thread.Start();
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var blockFrames = _block.Length / 2;
        var rendered = 0L;
        var rate = _mixer.SampleRate;
        while (!_stop.IsSet)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * rate);

            // After a long stall (a suspended machine) skip ahead rather than race through the backlog.
            if (due - rendered > rate)
            {
                rendered = due - blockFrames;
            }

            while (rendered + blockFrames <= due)
            {
                _mixer.Render(_block);
                rendered += blockFrames;
            }

            var waitMs = (int)Math.Ceiling((rendered + blockFrames - due) * 1000.0 / rate);
            _stop.Wait(Math.Max(1, waitMs));
        }
    }
}
