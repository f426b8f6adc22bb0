using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>
/// Fires armed effects again and again at random moments, each on a voice of its own, so several
/// sound at once over the atmosphere without touching the effect channel. Time counts only while
/// the application runs. A sound that cannot be played is not armed, or is disarmed at the firing
/// that finds it gone, and said through <see cref="Unplayable"/>: a silent one-shot that counts
/// down looks as if it worked.
/// </summary>
public sealed class OneShotPlayer : Component
{
    /// <summary>Voices sounding at once, at most; a firing beyond it waits for its next turn.</summary>
    public const int MaxVoices = 8;

    private readonly List<Armed> _armed = [];
    private readonly List<IAudioVoice> _voices = [];

    /// <summary>Where the waits, volumes and places come from; given by whoever builds the room, seeded in tests.</summary>
    public required Random Random { get; init; }

    /// <summary>Scales every firing, so the effect slider governs one-shots too.</summary>
    public float ChannelVolume { get; set; } = 1f;

    public IReadOnlyList<ArmedOneShot> ArmedOneShots => [.. _armed.Select(a => new ArmedOneShot(a.Settings, Math.Max(0, a.SecondsToNext)))];

    public int SoundingCount => _voices.Count(v => v.IsPlaying);

    /// <summary>An effect that was to be armed, or was armed, cannot be played and is not armed: its name, for the screen.</summary>
    public event Action<string>? Unplayable;

    /// <summary>What the screen says of an effect that cannot repeat.</summary>
    public static string UnplayableText(string soundName) =>
        $"\"{soundName}\" cannot repeat: the sound cannot be played (the log says why).";

    /// <summary>
    /// Arms an effect, or sets new settings for one already armed; its first firing comes after
    /// one random wait. One that cannot be played is disarmed instead, and said.
    /// </summary>
    public void Arm(OneShotSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var s = settings.Checked();
        if (Load(s.SoundName) is null)
        {
            Disarm(s.SoundName);
            return;
        }

        var at = _armed.FindIndex(a => a.Settings.SoundName == s.SoundName);
        var next = new Armed(s, Wait(s));
        if (at >= 0)
        {
            _armed[at] = next;
        }
        else
        {
            _armed.Add(next);
        }
    }

    public void Disarm(string soundName) => _armed.RemoveAll(a => a.Settings.SoundName == soundName);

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
            if (_armed[i].SecondsToNext < _armed[next].SecondsToNext)
            {
                next = i;
            }
        }

        var s = _armed[next].Settings;
        Fire(s);
        _armed[next] = _armed[next] with { SecondsToNext = Wait(s) };
        return true;
    }

    /// <summary>Disarms every one-shot and silences what they play.</summary>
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
        if (Scene.IsPaused)
        {
            return;
        }

        for (var i = 0; i < _armed.Count; i++)
        {
            var a = _armed[i];
            a = a with { SecondsToNext = a.SecondsToNext - time.Delta };
            if (a.SecondsToNext <= 0)
            {
                if (!Fire(a.Settings))
                {
                    _armed.RemoveAt(i--);
                    continue;
                }

                a = a with { SecondsToNext = Wait(a.Settings) };
            }

            _armed[i] = a;
        }

        // A firing comes on time even while the window idles at a few frames a second.
        if (_armed.Count > 0)
        {
            Scene.WantFrameWithin(_armed.Min(a => a.SecondsToNext));
        }
    }

    protected override void OnDestroy() => StopAll();

    /// <summary>Plays one firing; false when the sound can no longer be played, and the one-shot is to be disarmed.</summary>
    private bool Fire(OneShotSettings s)
    {
        if (_voices.Count >= MaxVoices)
        {
            Log.Write($"One-shot: \"{s.SoundName}\" skipped, {MaxVoices} one-shots still sound");
            return true;
        }

        if (Load(s.SoundName) is not { } clip)
        {
            return false;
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
        voice.Volume = volume * left;
        voice.RightBalance = right / left;
        voice.Play();
        _voices.Add(voice);
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"One-shot: \"{s.SoundName}\" at {volume * 100:0} %, {(pan > 0 ? "right" : "left")} {Math.Abs(pan) * 100:0} %"));
        return true;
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

    private double Wait(OneShotSettings s) => s.MinIntervalSeconds + (Random.NextDouble() * (s.MaxIntervalSeconds - s.MinIntervalSeconds));

    private sealed record Armed(OneShotSettings Settings, double SecondsToNext);
}
