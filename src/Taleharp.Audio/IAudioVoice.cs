namespace Taleharp.Audio;

/// <summary>
/// One playing sound of the audio output. Positions count sample frames, so they are exact;
/// the output moves them on its own clock (the device, or a test's manual clock).
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>
    /// The highest gain a voice takes (+24 dB): a quiet file levelled up plays above full scale,
    /// as far as the most its import may raise it.
    /// </summary>
    const float MaxVolume = 15.848932f;

    /// <summary>Assigning a clip (or none) stops the voice and moves it to the clip's start.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>Sounding now: started, not paused, not stopped, not run to its end.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Ran to the end of a clip that does not loop; cleared by play, stop and a new clip.</summary>
    bool HasEnded { get; }

    bool Loop { get; set; }

    /// <summary>Gain of both sides, 0 to <see cref="MaxVolume"/>; 1 plays the clip as it is.</summary>
    float Volume { get; set; }

    /// <summary>Gain of the right side relative to the left: 1 keeps both at <see cref="Volume"/>.</summary>
    float RightBalance { get; set; }

    long PositionFrames { get; set; }

    /// <summary>The bus the voice is mixed into; <see cref="AudioBus.Effects"/> until set.</summary>
    AudioBus Bus { get; set; }

    /// <summary>Gain stages that multiply <see cref="Volume"/>, each 0 to 1 and 1 at first; numbered from 0.</summary>
    const int GainStages = 4;

    /// <summary>The rate <see cref="PositionFrames"/> and the frames of a ramp count at.</summary>
    int SampleRate { get; }

    /// <summary>Where a gain stage is now, on the audio clock.</summary>
    float GainOf(int stage);

    /// <summary>
    /// Takes a gain stage from where it is to <paramref name="target"/> over <paramref name="frames"/>
    /// frames of the audio clock, applied sample by sample in the mix, whether the voice sounds or
    /// not; 0 frames sets it at once (the voice still glides there in a few milliseconds).
    /// </summary>
    void RampGain(int stage, float target, long frames, GainCurve curve = GainCurve.Linear);

    /// <summary>
    /// As <see cref="RampGain"/>, but the stage holds where it is until frame
    /// <paramref name="startClockFrame"/> of the output's clock and sets off there, to the sample:
    /// a fade set once, ahead of its moment. A frame already past sets off now.
    /// </summary>
    void RampGainAt(int stage, float target, long startClockFrame, long frames, GainCurve curve = GainCurve.Linear);

    /// <summary>A gain stage's ramp as it stands now, on the audio clock.</summary>
    GainStageRamp RampOf(int stage);

    /// <summary>Puts a gain stage on a ramp part of the way along, as <see cref="RampOf"/> read it off this or another voice.</summary>
    void SetRamp(int stage, GainStageRamp ramp);

    /// <summary>
    /// The frame of the output's clock at which this voice, playing or waiting for its start and
    /// not looping, will have played its clip's last frame: where the next sound starts for no
    /// gap. As far as it can tell now (a stream not decoded in time waits and moves it); -1 for a
    /// looping, paused, stopped or ended voice.
    /// </summary>
    long EndClockFrame { get; }

    /// <summary>Starts from the beginning, or resumes where a pause left it; a voice waiting for its start starts now.</summary>
    void Play();

    /// <summary>
    /// Starts from the beginning at the given frame of the output's clock
    /// (<see cref="IAudioOutput.ClockFrames"/>), to the sample; one already past starts at once.
    /// Until then the voice waits, not playing; stop or a new clip cancels it.
    /// </summary>
    void PlayAt(long clockFrame);

    void Pause();

    /// <summary>Resumes a paused voice; does nothing otherwise.</summary>
    void UnPause();

    /// <summary>Stops and moves to the start.</summary>
    void Stop();
}
