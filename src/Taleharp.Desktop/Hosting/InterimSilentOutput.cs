/*
 * Provides audio output that makes no sound: OpenClip checks only that the file exists, and
 * CreateVoice returns a voice that tracks play and pause as two flags. No clock moves a voice, so
 * its position changes only when a caller sets it.
 */
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>Stands in until the mixer is wired: voices that keep no time and clips with no samples.</summary>
internal sealed class InterimSilentOutput : IAudioOutput
{
    public bool HasDevice => false;

    public IAudioVoice CreateVoice() => new Voice();

    /// <summary>
    /// Neither offset, length nor the file's content is read; "/a/rain.ogg" yields a clip named
    /// "rain".
    /// </summary>
    public AudioClip OpenClip(string filePath, long offset = 0, long length = -1) =>
        File.Exists(filePath) ? new Clip(Path.GetFileNameWithoutExtension(filePath)) : throw new FileNotFoundException(filePath);

    private sealed class Clip(string name) : AudioClip(name, 48000, 48000);

    private sealed class Voice : IAudioVoice
    {
        public AudioClip? Clip { get; set; }

        public bool IsPlaying { get; private set; }

        public bool IsPaused { get; private set; }

        public bool HasEnded => false;

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public float RightBalance { get; set; } = 1f;

        public long PositionFrames { get; set; }

        public void Dispose()
        {
        }

        public void Pause()
        {
            // Copied before IsPlaying is cleared, so pausing a stopped voice does not mark it
            // paused.
            IsPaused = IsPlaying;
            IsPlaying = false;
        }

        public void Play()
        {
            // Without a clip the voice stays stopped.
            IsPlaying = Clip is not null;
            IsPaused = false;
        }

        public void Stop() => IsPlaying = IsPaused = false;

        public void UnPause()
        {
            IsPlaying = IsPaused;
            IsPaused = false;
        }
    }
}
