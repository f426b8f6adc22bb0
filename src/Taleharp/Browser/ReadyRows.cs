using Taleharp.Catalogue;
using Taleharp.Mix;
using Taleharp.Mixes;
using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>
/// Keeps the clips of what can be tapped now opened ahead (<see cref="ReadyClips"/>), most likely
/// first: the armed one-shots, the rows shown, the atmosphere buttons, then the scenes' sounds.
/// Looks again when the lists change, and every few seconds for what arms or saves without
/// changing a list.
/// </summary>
public sealed class ReadyRows : Component
{
    // While opens are under way the frames come this often, so the next ones are asked for soon.
    private const double OpeningLookSeconds = 0.01;
    private const double LookSeconds = 2;

    public required OneShotPlayer oneShots;

    public required MixRecall mixer;

    private ReadyClips? _ready;
    private long _structure = -1;
    private double _sinceLook;

    /// <summary>None until the first frame.</summary>
    public ReadyClips? Ready => _ready;

    protected override void OnFrame(FrameTime time)
    {
        _ready ??= new ReadyClips(Services.Clips);
        _sinceLook += time.Delta;
        if (Scene.StructureVersion != _structure || _sinceLook >= LookSeconds)
        {
            _structure = Scene.StructureVersion;
            _sinceLook = 0;
            _ready.Want(Wanted());
        }

        _ready.Pump();
        if (_ready.IsOpening)
        {
            Scene.WantFrameWithin(OpeningLookSeconds);
        }
    }

    private List<string> Wanted()
    {
        var paths = new List<string>();
        foreach (var armed in oneShots.ArmedOneShots)
        {
            paths.Add(AssetPaths.ClipPath(SoundType.SFX, armed.Settings.SoundName));
        }

        foreach (var row in Scene.FindComponents<SoundListing>())
        {
            if (row.Node.ActiveInHierarchy && row.FilledSoundType is { } soundType && row._text.Text.Length > 0)
            {
                paths.Add(AssetPaths.ClipPath(soundType, row._text.Text));
            }
        }

        foreach (var button in Scene.FindComponents<AtmoSoundButton>())
        {
            if (button.Node.ActiveInHierarchy && button.Node.Parent is { } named)
            {
                paths.Add(AssetPaths.StandaloneAtmosphereClipPath(named.Name));
            }
        }

        foreach (var scene in mixer.Store.Scenes)
        {
            if (scene.Atmosphere is { } atmosphere)
            {
                paths.Add(AssetPaths.ClipPath(SoundType.Atmosphere, atmosphere.SoundName));
            }

            if (scene.Music is { } music)
            {
                paths.Add(AssetPaths.ClipPath(SoundType.Music, music.SoundName));
            }

            foreach (var oneShot in scene.OneShots ?? [])
            {
                paths.Add(AssetPaths.ClipPath(SoundType.SFX, oneShot.SoundName));
            }
        }

        return paths;
    }
}
