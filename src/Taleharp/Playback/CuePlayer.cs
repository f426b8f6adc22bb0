using System.Globalization;
using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Ui;

namespace Taleharp.Playback;

/// <summary>
/// Plays a sound once in the game master's ears: a voice of its own on the cue bus at the cue
/// volume, beside the channels and outside the players' mix, so the channels, the playing-row mark,
/// the scene and the duck never see it. One sound at a time; another replaces it.
/// </summary>
public sealed class CuePlayer : Component
{
    /// <summary>The cue volume, in thousandths.</summary>
    public const string VolumeKey = "Taleharp.Output.CueVolume";

    private IAudioVoice? _voice;
    private float _clipGain = 1f;
    private float _volume = -1f;

    /// <summary>The sound in the cue now, or none.</summary>
    public (Category Category, string Name)? Cueing { get; private set; }

    /// <summary>Raised when a cue starts, is stopped or ends.</summary>
    public event Action? Changed;

    /// <summary>The cue's own volume, 0 to 1, kept between runs; the players' volumes do not touch it.</summary>
    public float Volume
    {
        get
        {
            if (_volume < 0f)
            {
                var prefs = Services.Prefs;
                _volume = prefs.HasKey(VolumeKey) ? Math.Clamp(prefs.GetInt(VolumeKey) / 1000f, 0f, 1f) : 0.8f;
            }

            return _volume;
        }

        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Services.Prefs.SetInt(VolumeKey, (int)MathF.Round(_volume * 1000f));
            if (_voice is not null)
            {
                _voice.Volume = _volume * _clipGain;
            }
        }
    }

    public bool IsCueing(Category category, string name) =>
        Cueing is { } now && now.Category == category && string.Equals(now.Name, name, StringComparison.Ordinal);

    /// <summary>A second press on the sound that is in the cue stops it; any other sound takes its place.</summary>
    public void Toggle(Category category, string name)
    {
        if (IsCueing(category, name))
        {
            Stop();
        }
        else
        {
            Cue(category, name);
        }
    }

    /// <summary>False when the sound cannot be played; what was in the cue is stopped either way.</summary>
    public bool Cue(Category category, string name)
    {
        Release();
        var clip = Services.Clips.Load(AssetPaths.ClipPath(category.Key(), name));
        if (clip is null)
        {
            Log.Write($"Cue: \"{name}\" cannot be played.");
            Cueing = null;
            Changed?.Invoke();
            return false;
        }

        _clipGain = Services.Clips.GainOf(clip);
        var voice = Services.Audio.CreateVoice();
        voice.Bus = AudioBus.Cue;
        voice.Clip = clip;
        voice.Loop = false;
        voice.Volume = Volume * _clipGain;
        voice.Play();
        _voice = voice;
        Cueing = (category, name);
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Cue: \"{name}\" ({category}) at {Volume * 100:0} %"));

        // A frame at its end takes the mark off the row even while the window idles.
        Scene.WantFrameWithin(clip.LengthSeconds);
        Changed?.Invoke();
        return true;
    }

    /// <summary>False when nothing was in the cue.</summary>
    public bool Stop()
    {
        if (Cueing is null && _voice is null)
        {
            return false;
        }

        Release();
        Cueing = null;
        Log.Write("Cue stopped");
        Changed?.Invoke();
        return true;
    }

    protected override void OnFrame(FrameTime time)
    {
        if (_voice is { HasEnded: true })
        {
            Release();
            Cueing = null;
            Changed?.Invoke();
        }
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
