using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Testing;

namespace Taleharp.Tests.Playback;

/// <summary>
/// The part of the sound room that plays: the three channels with sliders and buttons bound to an
/// <see cref="AudioManager"/>, and a <see cref="CurrentClipManager"/>, on a headless host whose
/// Android runtime is a recording bridge, or on a given host. The first frame has run.
/// </summary>
public sealed class SoundRoomFixture : IDisposable
{
    public SoundRoomFixture(HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost(android: _ => new RecordingAndroidBridge());
        Host.Clips.DefaultSeconds = 10;

        var audio = Host.Node("Audio Manager");
        Manager = audio.AddComponent<AudioManager>();
        Manager.atmoPlayer = Channel("Atmo Player", loop: true);
        Manager.sfxPlayer = Channel("SFX Player", loop: false);
        Manager.musicPlayer = Channel("Music Player", loop: true);
        Manager.atmoVolumeSlider = VolumeSlider("Atmo Slider", static m => m.OnSlide_AtmoChangeVolume());
        Manager.sfxVolumeSlider = VolumeSlider("SFX Slider", static m => m.OnSlide_SFXChangeVolume());
        Manager.musicVolumeSlider = VolumeSlider("Music Slider", static m => m.OnSlide_MusicChangeVolume());
        Manager.atmoPlayButton = ButtonFor("Atmo Play", static m => m.OnClick_PlayAtmo());
        Manager.sfxPlayButton = ButtonFor("SFX Play", static m => m.OnClick_PlaySFX());
        Manager.musicPlayButton = ButtonFor("Music Play", static m => m.OnClick_PlayMusic());
        Manager.atmoPauseButton = ButtonFor("Atmo Pause", static m => m.OnClick_pauseAtmo());
        Manager.sfxPauseButton = ButtonFor("SFX Pause", static m => m.OnClick_pauseSFX());
        Manager.musicPauseButton = ButtonFor("Music Pause", static m => m.OnClick_pauseMusic());
        ClipManager = Host.Node("Current Clip Manager").AddComponent<CurrentClipManager>();
        Host.RunFrame(0);
    }

    public HeadlessHost Host { get; }

    /// <summary>The recording bridge, when the fixture runs on one.</summary>
    public RecordingAndroidBridge Bridge => (RecordingAndroidBridge)Host.Android!;

    public AudioManager Manager { get; }

    public CurrentClipManager ClipManager { get; }

    public SoundChannel Atmo => Manager.atmoPlayer;

    public SoundChannel Sfx => Manager.sfxPlayer;

    public SoundChannel Music => Manager.musicPlayer;

    /// <summary>Log lines of the media player bridge, in order.</summary>
    public List<string> BridgeLines => Host.LogLines.Where(l => l.StartsWith("mediaplayer: ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Host.Dispose();
    }

    private SoundChannel Channel(string name, bool loop)
    {
        var channel = Host.Node(name).AddComponent<SoundChannel>();
        channel.Loop = loop;
        return channel;
    }

    private Slider VolumeSlider(string name, Action<AudioManager> handler)
    {
        var slider = Host.Node(name).AddComponent<Slider>();
        slider.SetValueWithoutNotify(0.9f);
        slider.Bind(Manager, handler);
        return slider;
    }

    private Button ButtonFor(string name, Action<AudioManager> handler)
    {
        var button = Host.Node(name).AddComponent<Button>();
        button.Bind(Manager, handler);
        return button;
    }
}
