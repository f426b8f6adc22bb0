using Taleharp.Catalogue;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Playback;

/// <summary>A button that plays the atmosphere its parent node is named after and shows it as now playing.</summary>
public sealed class AtmoSoundButton : Component
{
    // All three are found before the first frame (the channel tagged "AtmoTag", the label tagged
    // "AtmoNow", the scene's clip tracker), so no builder sets them.
    public SoundChannel AtmoPlayer = null!;
    public TextLabel AtmoNow = null!;
    public CurrentClipManager? curClipManager;

    public void PlaySound()
    {
        var name = Node.Parent!.Name;
        AtmoNow.Text = "Now Playing: " + name;
        curClipManager?.SetCurrAtmoSound(AssetPaths.StreamPath(SoundType.Atmosphere, name));
        AtmoPlayer.Clip = Services.Clips.Load(AssetPaths.StandaloneAtmosphereClipPath(name));
        AtmoPlayer.UnPause();
        AtmoPlayer.Play();
    }

    protected override void OnStart()
    {
        AtmoPlayer = Scene.FindWithTag("AtmoTag")!.GetComponent<SoundChannel>()!;
        Node.GetComponent<Button>()!.Bind(this, static b => b.PlaySound());
        AtmoNow = Scene.FindWithTag("AtmoNow")!.GetComponent<TextLabel>()!;
        curClipManager = Scene.FindComponent<CurrentClipManager>();
    }
}
