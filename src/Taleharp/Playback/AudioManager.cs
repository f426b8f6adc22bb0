using System.Globalization;
using Taleharp.Catalogue;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Playback;

/// <summary>
/// The three playback channels, one per sound type, with their sliders and buttons. The one way
/// a catalogue sound is played; every change is handed on to the clip manager, which keeps a copy
/// ready for the background.
/// </summary>
public sealed class AudioManager : Component
{
    public required SoundChannel atmoPlayer;
    public required SoundChannel sfxPlayer;
    public required SoundChannel musicPlayer;
    public required Slider atmoVolumeSlider;
    public required Slider sfxVolumeSlider;
    public required Slider musicVolumeSlider;
    public required Button atmoPlayButton;
    public required Button sfxPlayButton;
    public required Button musicPlayButton;
    public required Button atmoPauseButton;
    public required Button sfxPauseButton;
    public required Button musicPauseButton;

    /// <summary>Keeps a copy of each channel's sound ready for the background; found before the first frame.</summary>
    public CurrentClipManager? curClipManager;

    /// <summary>The single live instance; set at creation so that others can reach the channels before the first frame.</summary>
    public static AudioManager? Instance => Scene.Running?.Singles.Find<AudioManager>();

    private ChannelStrip[]? _strips;

    /// <summary>The three channels with their controls, indexed by category; made once, from the fields the layout set.</summary>
    public IReadOnlyList<ChannelStrip> Strips => _strips ??=
    [
        new() { Category = Category.Atmosphere, Channel = atmoPlayer, VolumeSlider = atmoVolumeSlider, PlayButton = atmoPlayButton, PauseButton = atmoPauseButton, VolumeLogPrefix = "Atmo Volume: " },
        new() { Category = Category.Effects, Channel = sfxPlayer, VolumeSlider = sfxVolumeSlider, PlayButton = sfxPlayButton, PauseButton = sfxPauseButton, VolumeLogPrefix = "SFX Volume: " },
        new() { Category = Category.Music, Channel = musicPlayer, VolumeSlider = musicVolumeSlider, PlayButton = musicPlayButton, PauseButton = musicPauseButton, VolumeLogPrefix = "Music Volume: " },
    ];

    public ChannelStrip Strip(Category category) => Strips[(int)category];

    /// <summary>
    /// Plays a catalogue sound on its category's channel. A type that names no category
    /// (capitals count) plays nothing and says so in the log.
    /// </summary>
    public void playSound(string soundType, string soundName)
    {
        if (!Categories.TryParse(soundType, out var category))
        {
            Log.Write($"\"{soundName}\" is not played: \"{soundType}\" is no sound type.");
            return;
        }

        playSound(category.Value, soundName);
    }

    /// <summary>Plays a sound on the category's channel and hands it on to the clip manager.</summary>
    public void playSound(Category category, string soundName)
    {
        var soundType = category.Key();
        var channel = Strip(category).Channel;

        // Assigning the clip ends what the channel sounded; play starts the new one from its beginning.
        channel.Clip = Services.Clips.Load(AssetPaths.ClipPath(soundType, soundName));
        channel.Play();
        try
        {
            curClipManager?.SetCurrSound(category, BackgroundPath(soundType, soundName, out var inDataFolder), inDataFolder);
        }
        finally
        {
            Played?.Invoke(category);
        }
    }

    /// <summary>
    /// The clip manager follows a sound the channel went on to by itself (a queue's next track), so
    /// a later loss of focus hands over what sounds, not what was clicked.
    /// </summary>
    public void FollowInBackground(Category category, string soundName)
    {
        var soundType = category.Key();
        curClipManager?.SetCurrSound(category, BackgroundPath(soundType, soundName, out var inDataFolder), inDataFolder);
    }

    /// <summary>Raised after a sound was started on a channel through <see cref="playSound(Category, string)"/>, by whatever started it.</summary>
    public event Action<Category>? Played;

    public void OnSlide_AtmoChangeVolume() => ChangeVolume(Category.Atmosphere);

    public void OnSlide_SFXChangeVolume() => ChangeVolume(Category.Effects);

    public void OnSlide_MusicChangeVolume() => ChangeVolume(Category.Music);

    public void OnClick_pauseAtmo() => PauseChannel(Category.Atmosphere);

    public void OnClick_pauseSFX() => PauseChannel(Category.Effects);

    public void OnClick_pauseMusic() => PauseChannel(Category.Music);

    public void OnClick_PlayAtmo() => PlayChannel(Category.Atmosphere);

    public void OnClick_PlaySFX() => PlayChannel(Category.Effects);

    public void OnClick_PlayMusic() => PlayChannel(Category.Music);

    /// <summary>Pauses the channel as its pause button does, so the clip manager knows it is not meant to sound.</summary>
    public void PauseChannel(Category category)
    {
        Strip(category).Channel.Pause();
        curClipManager?.Pause(category);
    }

    /// <summary>Resumes the channel as its play button does.</summary>
    public void PlayChannel(Category category)
    {
        Strip(category).Channel.Play();
        curClipManager?.Resume(category);
    }

    protected override void OnCreate()
    {
        // The first one stays the single instance; a second destroys its own node.
        if (!Scene.Singles.TryClaim(this))
        {
            Node.Destroy(immediately: true);
        }
    }

    protected override void OnStart()
    {
        setUpVolumeSliders();
        curClipManager = Scene.FindComponent<CurrentClipManager>();
    }

    private void setUpVolumeSliders()
    {
        foreach (var strip in Strips)
        {
            strip.VolumeSlider.Value = 0.5f;
        }

        foreach (var strip in Strips)
        {
            strip.Channel.Volume = 0.5f;
        }
    }

    // A sound of the user's own lies in the data folder, not among the packaged stream assets.
    private string BackgroundPath(string soundType, string soundName, out bool inDataFolder)
    {
        var dataPath = Services.Clips.DataPathOf(soundType, soundName);
        inDataFolder = dataPath is not null;
        return dataPath ?? AssetPaths.StreamPath(soundType, soundName);
    }

    private void ChangeVolume(Category category)
    {
        var strip = Strip(category);
        strip.Channel.Volume = strip.VolumeSlider.Value;
        Log.Write(strip.VolumeLogPrefix + strip.Channel.Volume.ToString(CultureInfo.InvariantCulture));
    }
}
