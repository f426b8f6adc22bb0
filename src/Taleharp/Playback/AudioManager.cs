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

    /// <summary>Plays a catalogue sound on its category's channel; an unknown type (capitals count) does nothing.</summary>
    public void playSound(string soundType, string soundName)
    {
        switch (soundType)
        {
            case SoundType.Atmosphere:
                Start(atmoPlayer, soundType, soundName);
                curClipManager?.SetCurrAtmoSound(BackgroundPath(soundType, soundName, out var inDataAtmo), inDataAtmo);
                break;
            case SoundType.SFX:
                Start(sfxPlayer, soundType, soundName);
                curClipManager?.SetCurrSfxSound(BackgroundPath(soundType, soundName, out var inDataSfx), inDataSfx);
                break;
            case SoundType.Music:
                Start(musicPlayer, soundType, soundName);
                curClipManager?.SetCurrMusicSound(BackgroundPath(soundType, soundName, out var inDataMusic), inDataMusic);
                break;
        }
    }

    public void OnSlide_AtmoChangeVolume() => ChangeVolume(atmoPlayer, atmoVolumeSlider, "Atmo Volume: ");

    public void OnSlide_SFXChangeVolume() => ChangeVolume(sfxPlayer, sfxVolumeSlider, "SFX Volume: ");

    public void OnSlide_MusicChangeVolume() => ChangeVolume(musicPlayer, musicVolumeSlider, "Music Volume: ");

    public void OnClick_pauseAtmo()
    {
        atmoPlayer.Pause();
        curClipManager?.PauseAtmo();
    }

    public void OnClick_pauseSFX()
    {
        sfxPlayer.Pause();
        curClipManager?.PauseSfx();
    }

    public void OnClick_pauseMusic()
    {
        musicPlayer.Pause();
        curClipManager?.PauseMusic();
    }

    public void OnClick_PlayAtmo()
    {
        atmoPlayer.Play();
        curClipManager?.ResumeAtmo();
    }

    public void OnClick_PlaySFX()
    {
        sfxPlayer.Play();
        curClipManager?.ResumeSfx();
    }

    public void OnClick_PlayMusic()
    {
        musicPlayer.Play();
        curClipManager?.ResumeMusic();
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
        atmoVolumeSlider.Value = 0.5f;
        sfxVolumeSlider.Value = 0.5f;
        musicVolumeSlider.Value = 0.5f;
        atmoPlayer.Volume = 0.5f;
        sfxPlayer.Volume = 0.5f;
        musicPlayer.Volume = 0.5f;
    }

    private void Start(SoundChannel channel, string soundType, string soundName)
    {
        // Assigning the clip ends what the channel sounded; play starts the new one from its beginning.
        channel.Clip = Services.Clips.Load(AssetPaths.ClipPath(soundType, soundName));
        channel.Play();
    }

    // A sound of the user's own lies in the data folder, not among the packaged stream assets.
    private string BackgroundPath(string soundType, string soundName, out bool inDataFolder)
    {
        var dataPath = Services.Clips.DataPathOf(soundType, soundName);
        inDataFolder = dataPath is not null;
        return dataPath ?? AssetPaths.StreamPath(soundType, soundName);
    }

    private void ChangeVolume(SoundChannel channel, Slider slider, string logPrefix)
    {
        channel.Volume = slider.Value;
        Log.Write(logPrefix + channel.Volume.ToString(CultureInfo.InvariantCulture));
    }
}
