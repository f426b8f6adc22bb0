using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Playback;

/// <summary>
/// A button that plays the atmosphere its parent node is named after and shows it as now playing,
/// marked pending while its clip still opens, as a row is.
/// </summary>
public sealed class AtmoSoundButton : Component
{
    // A clip opens in some milliseconds: the frames come this often until it has, so the mark goes with the sound.
    private const double PendingLookSeconds = 0.01;

    private AudioClip? _loaded;

    // All three are found before the first frame (the channel tagged "AtmoTag", the label tagged
    // "AtmoNow", the scene's clip tracker), so no builder sets them.
    public SoundChannel AtmoPlayer = null!;
    public TextLabel AtmoNow = null!;
    public CurrentClipManager? curClipManager;

    /// <summary>Tapped, and its clip still opens on the channel: the mark goes once it sounds, fails, or another sound takes the channel.</summary>
    public bool IsPending => _loaded is PendingClip { IsSettled: false } && AtmoPlayer is { IsPlaying: true } player && ReferenceEquals(player.Clip, _loaded);

    public void PlaySound()
    {
        var name = Node.Parent!.Name;
        AtmoNow.Text = "Now Playing: " + name;
        curClipManager?.SetCurrAtmoSound(AssetPaths.StreamPath(SoundType.Atmosphere, name));
        _loaded = Services.Clips.Load(AssetPaths.StandaloneAtmosphereClipPath(name));
        AtmoPlayer.Clip = _loaded;
        AtmoPlayer.UnPause();
        AtmoPlayer.Play();
    }

    protected override void OnStart()
    {
        AtmoPlayer = Scene.FindWithTag("AtmoTag")!.GetComponent<SoundChannel>()!;
        Node.GetComponent<Button>()!.Bind(this, static b => b.PlaySound());
        AtmoNow = Scene.FindWithTag("AtmoNow")!.GetComponent<TextLabel>()!;
        // May be none, unlike the two tagged nodes, which must exist.
        curClipManager = Scene.FindComponent<CurrentClipManager>();
    }

    protected override void OnFrame(FrameTime time)
    {
        if (_loaded is null)
        {
            return;
        }

        if (IsPending)
        {
            Scene.WantFrameWithin(PendingLookSeconds);
        }
        else if (_loaded is not PendingClip { IsSettled: false })
        {
            // Settled: nothing more to watch for.
            _loaded = null;
        }
    }
}
