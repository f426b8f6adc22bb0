using Taleharp.Desktop.Rendering;
using Taleharp.OwnSounds;
using Taleharp.Room;
using Taleharp.Shell;
using Taleharp.Ui;

namespace Taleharp.Desktop.Layout;

/// <summary>
/// The desktop's side of the sound room: its measures for a landscape window, the dark theme,
/// the pictures the desktop draws and the slider look. What the room holds and how it is wired
/// is the system's <see cref="SoundRoomBuilder"/>.
/// </summary>
public static class SoundRoomLayout
{
    public const float TopBarHeight = 56f;
    public const float ClosedStrip = 40f;
    public const float PanelHeight = 196f;
    public const float Margin = 12f;
    public const float BrowserShare = 0.63f;
    public const int TabColumns = 5;
    public const float TabHeight = 40f;
    public const float TabSpacing = 8f;
    public const float RowHeight = 44f;

    public static IReadOnlyList<string> QuickAtmospheres => SoundRoomBuilder.QuickAtmospheres;

    public static SoundRoomLook Look { get; } = new()
    {
        Window = Theme.Window,
        Surface = Theme.Surface,
        Raised = Theme.Raised,
        TabIdle = Theme.TabIdle,
        TabHover = Theme.TabHover,
        Highlight = Theme.Highlight,
        Control = Theme.Control,
        Text = Theme.Text,
        TextDim = Theme.TextDim,
        TextOnColour = Colour.Black,
        Badge = Theme.Badge,
        Atmosphere = Theme.Atmosphere,
        Sfx = Theme.Sfx,
        Music = Theme.Music,
        Favourites = Theme.Favourites,
        Accent = Theme.Accent,
        Danger = Theme.Danger,
        Notice = Theme.Notice,
        Scrim = Theme.Scrim,
        ConsoleCard = Theme.ConsoleCard,
        AtmospherePicture = Pictures.Atmosphere,
        SfxPicture = Pictures.Sfx,
        MusicPicture = Pictures.Music,
        PlayPicture = Pictures.Play,
        PausePicture = Pictures.Pause,
        MorePicture = Pictures.More,
        RemovePicture = Pictures.Remove,
        ClosePicture = Pictures.Close,
        GearPicture = Pictures.Gear,
        GradientUpPicture = Pictures.GradientUp,
        HeadphonesPicture = Pictures.Headphones,
        PageTitleSize = 30f,
        BrandSize = 26f,
        DialogTitleSize = 22f,
        PanelTitleSize = 20f,
        HeadingSize = 18f,
        RowTextSize = 17f,
        BodySize = 16f,
        SmallSize = 14f,
        TopBarHeight = TopBarHeight,
        ClosedStrip = ClosedStrip,
        PanelHeight = PanelHeight,
        Margin = Margin,
        BrowserShare = BrowserShare,
        TabColumns = TabColumns,
        TabHeight = TabHeight,
        TabSpacing = TabSpacing,
        RowHeight = RowHeight,
        SearchHeight = 40f,
        StyleSlider = static (node, fill) => node.AddComponent(new SliderStyle { Fill = fill }),
    };

    /// <summary>The sound room in the desktop's look, its settings page linking to the credits in the sound library.</summary>
    public static SoundRoom Build(Scene scene, string assetsFolder, OwnSoundClipLoader ownClips) =>
        SoundRoomBuilder.Build(scene, new SoundRoomOptions
        {
            Look = Look,
            Links = SettingsLinks.ForAssets(assetsFolder),

            // Each run its own one-shot timing; the room's fixed seed is for hosts that repeat runs.
            OneShotRandom = new Random(),
            OwnSounds = ownClips,
        });
}
