using Taleharp.Ui;

namespace Taleharp.Room;

/// <summary>
/// What a host decides about how the sound room looks: its colours, pictures, text sizes and main
/// measures. The room's nodes, names and wiring do not depend on it.
/// </summary>
public sealed class SoundRoomLook
{
    public required Colour Window { get; init; }

    public required Colour Surface { get; init; }

    public required Colour Raised { get; init; }

    public required Colour TabIdle { get; init; }

    public required Colour TabHover { get; init; }

    public required Colour Control { get; init; }

    public required Colour Text { get; init; }

    public required Colour TextDim { get; init; }

    /// <summary>Text and glyphs drawn on a category colour or a badge.</summary>
    public required Colour TextOnColour { get; init; }

    public required Colour Badge { get; init; }

    public required Colour Atmosphere { get; init; }

    public required Colour Sfx { get; init; }

    public required Colour Music { get; init; }

    public required Colour Favourites { get; init; }

    public required Colour Accent { get; init; }

    public required Colour Danger { get; init; }

    public required Colour Notice { get; init; }

    public required Colour Scrim { get; init; }

    public required Colour ConsoleCard { get; init; }

    public required Picture AtmospherePicture { get; init; }

    public required Picture SfxPicture { get; init; }

    public required Picture MusicPicture { get; init; }

    public required Picture PlayPicture { get; init; }

    public required Picture PausePicture { get; init; }

    public required Picture MorePicture { get; init; }

    public required Picture RemovePicture { get; init; }

    public required Picture ClosePicture { get; init; }

    public required Picture GearPicture { get; init; }

    /// <summary>Clear at the top, the image's colour at the bottom.</summary>
    public required Picture GradientUpPicture { get; init; }

    public required float PageTitleSize { get; init; }

    public required float BrandSize { get; init; }

    public required float DialogTitleSize { get; init; }

    public required float PanelTitleSize { get; init; }

    public required float HeadingSize { get; init; }

    public required float RowTextSize { get; init; }

    public required float BodySize { get; init; }

    public required float SmallSize { get; init; }

    public required float TopBarHeight { get; init; }

    /// <summary>What shows of the volume controller while it is closed: its title strip.</summary>
    public required float ClosedStrip { get; init; }

    public required float PanelHeight { get; init; }

    public required float Margin { get; init; }

    /// <summary>The browser's fraction of the width while the room panel is open.</summary>
    public required float BrowserShare { get; init; }

    /// <summary>Below this window width the room panel opens over the browser instead of beside it.</summary>
    public float RoomBesideMinWidth { get; init; } = 1100f;

    public required int TabColumns { get; init; }

    public required float TabHeight { get; init; }

    public required float TabSpacing { get; init; }

    public required float RowHeight { get; init; }

    /// <summary>Behind the row the keyboard has reached; the tab hover colour when not given.</summary>
    public Colour? Highlight { get; init; }

    /// <summary>The headphones of a row's cue button.</summary>
    public Picture HeadphonesPicture { get; init; } = new("headphones");

    /// <summary>The magnifier in the search field; none when not given.</summary>
    public Picture? SearchPicture { get; init; }

    public float SearchHeight { get; init; } = 40f;

    /// <summary>Adds what the host needs to draw a slider (its colours, say) to the slider's node; nothing by default.</summary>
    public Action<UiNode, Colour> StyleSlider { get; init; } = static (_, _) => { };

    /// <summary>Height of a block of tabs in rows of <see cref="TabColumns"/>.</summary>
    public float TabBlockHeight(int tabs)
    {
        var rows = (tabs + TabColumns - 1) / TabColumns;
        return rows == 0 ? 0 : (rows * TabHeight) + ((rows - 1) * TabSpacing);
    }
}
