using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// Fires armed effects again and again at random moments, each on a voice of its own, so several
/// sound at once over the atmosphere without touching the effect channel. The moments are frames
/// of the audio clock: each firing is handed to the mixer a little ahead and starts there to the
/// sample, whether the window draws, idles or has lost the focus. A sound that cannot be played
/// is not armed, or is disarmed at the firing that finds it gone, and said through
/// <see cref="Unplayable"/>: a silent one-shot that counts down looks as if it worked.
/// </summary>
public sealed class OneShotPlayer : Component
{
    /// <summary>Voices sounding or waiting to, at most; a firing beyond it waits for its next turn.</summary>
    public const int MaxVoices = 8;

    /// <summary>How far ahead of its moment a firing is handed to the mixer: more than an idle window's frame.</summary>
    public const double LeadSeconds = 0.5;

    private readonly List<Armed> _armed = [];
    private readonly List<IAudioVoice> _voices = [];

    // Armed while their files still open: one that turns out not to open is disarmed and said, as at arming.
    private readonly List<(string SoundName, PendingClip Clip)> _opening = [];

    /// <summary>Where the waits, volumes and places come from; given by whoever builds the room, seeded in tests.</summary>
    public required Random Random { get; init; }

    /// <summary>Scales every firing, so the effect slider governs one-shots too.</summary>
    public float ChannelVolume { get; set; } = 1f;

    public IReadOnlyList<ArmedOneShot> ArmedOneShots => [.. _armed.Select(a => new ArmedOneShot(a.Settings, Math.Max(0, SecondsUntil(a.NextFrame))))];

    public int SoundingCount => _voices.Count(v => v.IsPlaying);

    /// <summary>An effect that was to be armed, or was armed, cannot be played and is not armed: its name, for the screen.</summary>
    public event Action<string>? Unplayable;

    /// <summary>What the screen says of an effect that cannot repeat.</summary>
    public static string UnplayableText(string soundName) =>
        $"\"{soundName}\" cannot repeat: the sound cannot be played (the log says why).";

    private long Clock => Services.Audio.ClockFrames;

    private int Rate => Services.Audio.SampleRate;

    /// <summary>
    /// Arms an effect, or sets new settings for one already armed; its first firing comes after
    /// one random wait. One that cannot be played is disarmed instead, and said.
    /// </summary>
    public void Arm(OneShotSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = settings.Checked();
        if (Load(s.SoundName) is not { } clip)
        {
            Disarm(s.SoundName);
            return;
        }

        if (clip is PendingClip { IsSettled: false } opening)
        {
            _opening.Add((s.SoundName, opening));
        }

        var at = _armed.FindIndex(a => a.Settings.SoundName == s.SoundName);
        var next = new Armed(s, Clock + Frames(Wait(s)), null, null);
        if (at >= 0)
        {
            Cancel(_armed[at]);
            _armed[at] = next;
        }
        else
        {
            _armed.Add(next);
        }

        Follow();
    }

    public void Disarm(string soundName)
    {
        foreach (var a in _armed.Where(a => a.Settings.SoundName == soundName))
        {
            Cancel(a);
        }

        _armed.RemoveAll(a => a.Settings.SoundName == soundName);
    }

    /// <summary>A sound that was renamed goes on firing under its new name, with its settings and its turn.</summary>
    public void Rename(string soundName, string newName)
    {
        for (var i = 0; i < _armed.Count; i++)
        {
            if (_armed[i].Settings.SoundName == soundName)
            {
                _armed[i] = _armed[i] with { Settings = _armed[i].Settings with { SoundName = newName } };
            }
        }
    }

    /// <summary>
    /// The armed one-shot whose firing comes soonest fires now, and its next wait starts from now;
    /// false when none is armed.
    /// </summary>
    public bool FireNext()
    {
        if (_armed.Count == 0)
        {
            return false;
        }

        var next = 0;
        for (var i = 1; i < _armed.Count; i++)
        {
            if (_armed[i].NextFrame < _armed[next].NextFrame)
            {
                next = i;
            }
        }

        var a = _armed[next];
        var now = Clock;
        if (a.Pending is { } pending)
        {
            pending.Play();
            Log.Write(a.Line!);
        }
        else if (Prepare(a.Settings) is { } voice)
        {
            voice.Voice.Play();
            Log.Write(voice.Line);
        }

        _armed[next] = a with { NextFrame = now + Frames(Wait(a.Settings)), Pending = null, Line = null };
        Follow();
        return true;
    }

    /// <summary>Disarms every one-shot and silences what they play, and what waits to.</summary>
    public void StopAll()
    {
        _armed.Clear();
        foreach (var v in _voices)
        {
            v.Dispose();
        }

        _voices.Clear();
    }

    protected override void OnFrame(FrameTime time)
    {
        ReleaseEnded();
        DisarmUnopened();
        Follow();
    }

    private void DisarmUnopened()
    {
        for (var i = 0; i < _opening.Count; i++)
        {
            var (name, clip) = _opening[i];
            if (!clip.IsSettled)
            {
                continue;
            }

            _opening.RemoveAt(i--);
            if (!clip.IsReady && _armed.Exists(a => a.Settings.SoundName == name))
            {
                Disarm(name);
                Log.Write($"One-shot: the sound \"{name}\" cannot be played; it is not armed.");
                Unplayable?.Invoke(name);
            }
        }
    }

    protected override void OnDestroy() => StopAll();

    /// <summary>
    /// Notes the firings the clock has passed, draws the next waits, and hands the firings due
    /// within the lead to the mixer; then asks for the frame that has to hand over the next one.
    /// </summary>
    private void Follow()
    {
        var now = Clock;
        var wanted = double.PositiveInfinity;
        for (var i = 0; i < _armed.Count; i++)
        {
            var a = _armed[i];
            if (a.Pending is not null && now >= a.NextFrame)
            {
                Log.Write(a.Line!);
                a = a with { NextFrame = a.NextFrame + Frames(Wait(a.Settings)), Pending = null, Line = null };
            }

            // A frame that came later than the lead (the machine asleep) fires at once rather than never.
            while (a.Pending is null && SecondsUntil(a.NextFrame) <= LeadSeconds)
            {
                if (Load(a.Settings.SoundName) is null)
                {
                    break;
                }

                if (Prepare(a.Settings) is { } voice)
                {
                    voice.Voice.PlayAt(Math.Max(now, a.NextFrame));
                    a = a with { Pending = voice.Voice, Line = voice.Line };
                }
                else
                {
                    a = a with { NextFrame = Math.Max(now, a.NextFrame) + Frames(Wait(a.Settings)) };
                }
            }

            if (a.Pending is null && SecondsUntil(a.NextFrame) <= LeadSeconds)
            {
                _armed.RemoveAt(i--);
                continue;
            }

            _armed[i] = a;
            wanted = Math.Min(wanted, a.Pending is null ? SecondsUntil(a.NextFrame) - (LeadSeconds / 2) : SecondsUntil(a.NextFrame));
        }

        if (_armed.Count > 0)
        {
            Scene.WantFrameWithin(Math.Max(0, wanted));
        }
    }

    /// <summary>A voice made ready for one firing, with the line the log gets when it sounds; none while the voices are all taken.</summary>
    private (IAudioVoice Voice, string Line)? Prepare(OneShotSettings s)
    {
        if (_voices.Count >= MaxVoices)
        {
            Log.Write($"One-shot: \"{s.SoundName}\" skipped, {MaxVoices} one-shots still sound");
            return null;
        }

        if (Load(s.SoundName) is not { } clip)
        {
            return null;
        }

        var volume = ChannelVolume * Services.Clips.GainOf(clip) * (float)(s.MinVolume + (Random.NextDouble() * (s.MaxVolume - s.MinVolume)));
        var pan = (float)(((Random.NextDouble() * 2) - 1) * s.PanWidth);

        // The voice's right side is set relative to its left: a place right of centre lowers the
        // left side, a place left of it lowers the right; the nearer side keeps the full volume.
        var left = 1 - Math.Max(0, pan);
        var right = 1 + Math.Min(0, pan);
        var voice = Services.Audio.CreateVoice();
        voice.Clip = clip;
        voice.Loop = false;
        voice.Bus = AudioBus.Effects;
        voice.Volume = volume * left;
        voice.RightBalance = right / left;
        _voices.Add(voice);
        return (voice, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"One-shot: \"{s.SoundName}\" at {volume * 100:0} %, {(pan > 0 ? "right" : "left")} {Math.Abs(pan) * 100:0} %"));
    }

    /// <summary>A firing handed to the mixer and not yet sounded is taken back.</summary>
    private void Cancel(Armed a)
    {
        if (a.Pending is { } pending)
        {
            pending.Dispose();
            _voices.Remove(pending);
        }
    }

    /// <summary>The effect's clip through the scene's loader, which serves own sounds as the channel gets them; none is said.</summary>
    private AudioClip? Load(string soundName)
    {
        if (Services.Clips.Load(AssetPaths.ClipPath(SoundType.SFX, soundName)) is { } clip)
        {
            return clip;
        }

        Log.Write($"One-shot: the sound \"{soundName}\" cannot be played; it is not armed.");
        Unplayable?.Invoke(soundName);
        return null;
    }

    private void ReleaseEnded()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].HasEnded)
            {
                _voices[i].Dispose();
                _voices.RemoveAt(i);
            }
        }
    }

    private double SecondsUntil(long frame) => (double)(frame - Clock) / Rate;

    private long Frames(double seconds) => (long)Math.Round(seconds * Rate);

    private double Wait(OneShotSettings s) => s.MinIntervalSeconds + (Random.NextDouble() * (s.MaxIntervalSeconds - s.MinIntervalSeconds));

    /// <summary>An armed effect: its next moment on the audio clock, and the voice waiting for it once handed to the mixer.</summary>
    private sealed record Armed(OneShotSettings Settings, long NextFrame, IAudioVoice? Pending, string? Line);
}
