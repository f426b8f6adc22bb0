/*
 * Builds the parts of the screen around the browser: top bar, room panel, volume panel, playlist
 * menu, settings page and log console. The methods do not call one another; each hangs its nodes
 * under the client node and returns what the caller needs to go on. Most controls come back
 * unbound in small records, while the settings page and the log console wire their own closing.
 * The menu, the settings page and the console are built once and start hidden, so showing them is
 * a matter of switching a node active.
 */
using System.Numerics;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Shell;

namespace Taleharp.Desktop.Layout;

public static partial class SoundRoomLayout
{
    /// <summary>The quick atmospheres of the room panel, each under a node named after it.</summary>
    public static IReadOnlyList<string> QuickAtmospheres { get; } =
    [
        "Quiet Tavern", "Loud Tavern", "Campfire", "Night Forest", "Rain Light", "Thunderstorm",
        "Marketplace", "Dripping Walls", "By the Sea", "Battlefield", "Windy Plain", "Inside Church",
    ];

    /// <summary>
    /// Returns the logo, room and settings buttons without handlers; the settings button is the
    /// kind SettingsPage expects as its opener.
    /// </summary>
    private static TopParts TopBar(UiNode client)
    {
        var bar = Ui.Box(client, "TopBar", Theme.Surface).Top(0f, TopBarHeight);

        // The name is also the hidden tap target of the log console.
        var logo = Ui.Node(bar, "Logo").Corner(new Vector2(0f, 0.5f), new Vector2(Margin, 0f), new Vector2(190f, 44f));
        var mark = Ui.Node(logo, "Mark").Corner(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(30f, 30f));
        mark.AddComponent(new Image { Colour = Theme.Accent, Picture = Pictures.Music });
        var title = Ui.Label(logo, "Title", "Taleharp", 26f, Theme.Text);
        title.Node.Stretch(38f, 0f, 0f, 0f);
        // The button sits on the logo node itself, so the tap area is the full 190 by 44 around
        // mark and title.
        var logoButton = logo.AddComponent(new Button());

        var noticeNode = Ui.Node(bar, "Notice");
        noticeNode.AnchorMin = Vector2.Zero;
        noticeNode.AnchorMax = Vector2.One;
        // The notice fills the gap between its neighbours: the logo ends at 12 + 190 = 202 from
        // the left, and the room button begins 64 + 160 = 224 from the right.
        noticeNode.OffsetMin = new Vector2(220f, 2f);
        noticeNode.OffsetMax = new Vector2(-250f, -2f);
        var notice = noticeNode.AddComponent(new TextLabel { FontSize = 14f, TextColour = Theme.Notice, Wrap = true });
        // Starts hidden because it has no text; SoundRoom.Notify activates the node of its notice
        // label when a line arrives.
        noticeNode.SetActive(false);

        var room = Ui.TextButton(bar, "RoomButton", "Open the room", Theme.Control, Theme.Atmosphere);
        room.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-64f, 0f), new Vector2(160f, 40f));
        var settings = Ui.IconButton(bar, "SettingsButton", Pictures.Gear, Theme.Control, Theme.Text, 9f);
        settings.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-Margin, 0f), new Vector2(40f, 40f));
        return new TopParts(logoButton, notice, room, settings);
    }

    private static RoomParts RoomPanel(UiNode client)
    {
        // The bottom inset of 196 + 16 = 212 clears the open volume panel, whose top edge lies at
        // 204. The browser clears just the closed strip and relies on the end padding of its lists
        // instead.
        var panel = Ui.Node(client, "RoomPanel").Band(BrowserShare, 1f, PanelHeight + 16f, TopBarHeight + 8f, Margin / 2f, Margin);
        var content = Ui.Box(panel, "RoomContent", Theme.Surface, 12f, catchesPointer: true).Stretch();
        var header = Ui.Label(content, "Title", "The room: quick atmospheres", 20f, Theme.Text);
        header.Node.Top(10f, 32f, 14f, 54f);
        var close = Ui.IconButton(content, "CloseRoom", Pictures.Close, Theme.Control, Theme.Text, 8f);
        close.Node.Corner(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(32f, 32f));
        var now = Ui.Label(content, "NowPlaying", "Now Playing: —", 16f, Theme.Atmosphere);
        now.Node.Top(46f, 28f, 14f, 14f);
        now.Node.Tag = "AtmoNow";

        // The top inset of 84 leaves room for the title, which ends at 42, and the now-playing
        // line, which ends at 46 + 28 = 74.
        var grid = Ui.Node(content, "QuickAtmospheres").Band(0f, 1f, 12f, 84f, 12f, 12f);
        // Twelve names in two columns make six rows, at this cell height 6 * 42 + 5 * 8 = 292
        // high.
        var layout = grid.AddComponent(new GridLayout { Columns = 2, CellSize = new Vector2(0f, 42f), Spacing = new Vector2(8f, 8f) });
        grid.AddComponent(new FitGridRows { grid = layout });
        foreach (var name in QuickAtmospheres)
        {
            var cell = Ui.Node(grid, name);
            var button = Ui.Box(cell, "Button", Theme.TabIdle, 8f, catchesPointer: true).Stretch();
            button.AddComponent(new Button());
            // The component is given no atmosphere here. The name is present in the parent cell's
            // node name and in the label text, so keep the nesting of cell and button.
            button.AddComponent(new AtmoSoundButton());
            var badge = Ui.Node(button, "Icon").Corner(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(24f, 24f));
            badge.AddComponent(new Image { Colour = Theme.Atmosphere, Picture = Pictures.Atmosphere });
            var label = Ui.Label(button, "Label", name, 16f, Theme.Text);
            label.Node.Stretch(42f, 0f, 8f, 0f);
        }

        return new RoomParts(panel, content, close);
    }

    /// <summary>
    /// Builds the panel with its title strip and one row per channel. Title button, sliders and
    /// play and pause buttons are returned for the caller to bind.
    /// </summary>
    private static VolumeParts VolumePanel(UiNode client, SoundChannel atmo, SoundChannel sfx, SoundChannel music)
    {
        var panel = Ui.Box(client, "VolumeController", Theme.Raised, 14f, catchesPointer: true);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1f, 0f);

        // The reference point lies so that, closed 25 pixels below the screen, only the title shows.
        panel.Pivot = new Vector2(0.5f, 1f - ((25f + ClosedStrip) / PanelHeight));
        // The pivot above lies 25 + 40 = 65 below the panel's top edge. With that point at y = -25
        // the top edge stands at 40, which is just the title strip. The offsets here place the
        // panel open, from 8 to 204 above the bottom of the screen.
        panel.OffsetMin = new Vector2(Margin, 8f);
        panel.OffsetMax = new Vector2(-Margin, 8f + PanelHeight);

        var titleNode = Ui.Box(panel, "Title", Theme.Control, 14f, catchesPointer: true).Top(0f, ClosedStrip);
        var title = Ui.Label(titleNode, "Label", "Volume Controller ▼", 18f, Theme.Text, TextAlignment.Center);
        var titleButton = titleNode.AddComponent(new Button());

        var rows = new List<ChannelRow>();
        // The returned rows keep this order and carry no channel of their own, so a caller can
        // tell them apart only by index: 0 atmosphere, 1 effects, 2 music.
        var channels = new[] { (atmo, "Atmosphere", Theme.Atmosphere, Pictures.Atmosphere), (sfx, "Effects", Theme.Sfx, Pictures.Sfx), (music, "Music", Theme.Music, Pictures.Music) };
        for (var i = 0; i < channels.Length; i++)
        {
            var (channel, name, colour, icon) = channels[i];
            // Rows start at 46, 96 and 146, and the last ends at 190 in a panel 196 high; a
            // further channel needs a larger PanelHeight.
            var row = Ui.Node(panel, name + "Row").Top(ClosedStrip + 6f + (i * 50f), 44f, 16f, 12f);
            var badge = Ui.Box(row, "Badge", colour, 16f).Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(32f, 32f));
            Ui.Node(badge, "Icon").Stretch(6f, 6f, 6f, 6f).AddComponent(new Image { Colour = Colour.Black, Picture = icon });
            var label = Ui.Label(row, "Name", name, 17f, colour);
            label.Node.Corner(new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(120f, 40f));

            var playingNode = Ui.Node(row, "NowPlaying");
            playingNode.AnchorMin = Vector2.Zero;
            playingNode.AnchorMax = new Vector2(0.5f, 1f);
            // The name ends at 42 + 120 = 162, so the playing text starts just after it and runs
            // to the middle of the row, where the slider's half begins.
            playingNode.OffsetMin = new Vector2(166f, 0f);
            playingNode.OffsetMax = Vector2.Zero;
            var playing = playingNode.AddComponent(new TextLabel { Text = "Nothing playing", FontSize = 16f, TextColour = Theme.TextDim });
            // The one use of the channel in this method; the slider and the buttons are not yet
            // connected to it.
            playingNode.AddComponent(new ChannelNowPlaying { channel = channel, label = playing });

            var sliderNode = Ui.Node(row, "VolumeSlider");
            sliderNode.AnchorMin = new Vector2(0.5f, 0f);
            sliderNode.AnchorMax = Vector2.One;
            sliderNode.OffsetMin = new Vector2(12f, 8f);
            // Leaves 112 on the right for the two buttons, which reach 52 + 40 = 92 from the edge.
            sliderNode.OffsetMax = new Vector2(-112f, -8f);
            var slider = sliderNode.AddComponent(new Slider());
            sliderNode.AddComponent(new SliderStyle { Fill = colour });

            var play = Ui.IconButton(row, "Play", Pictures.Play, Theme.Control, colour, 10f);
            play.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(40f, 40f));
            var pause = Ui.IconButton(row, "Pause", Pictures.Pause, Theme.Control, colour, 11f);
            pause.Node.Corner(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
            rows.Add(new ChannelRow(slider, play, pause));
        }

        return new VolumeParts(panel, title, titleButton, rows);
    }

    private static MenuParts PlaylistMenu(UiNode client)
    {
        // The scrim fills the client area and catches the pointer, so taps beside the card do not
        // reach the room below. It has no handler, so such a tap does not close the menu.
        var scrim = Ui.Box(client, "PlaylistMenu", Theme.Scrim, 0f, catchesPointer: true).Stretch();
        var card = Ui.Box(scrim, "Card", Theme.Raised, 14f, catchesPointer: true)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 430f));
        Ui.Label(card, "Title", "Add to playlist", 22f, Theme.Text, TextAlignment.Center).Node.Top(16f, 32f);
        // The grid gets 430 - 72 - 64 = 294 of the card's height. Ten playlists in two columns
        // take 5 * 44 + 4 * 10 = 260, so one more row would not fit.
        var grid = Ui.Node(card, "Playlists").Band(0f, 1f, 72f, 64f, 20f, 20f);
        grid.AddComponent(new GridLayout { Columns = 2, CellSize = new Vector2(0f, 44f), Spacing = new Vector2(10f, 10f) });
        var buttons = new List<(Button, TextLabel)>();
        foreach (var name in Playlists.PlaylistNames.All)
        {
            var node = Ui.Box(grid, name, Theme.TabIdle, 8f, catchesPointer: true);
            var label = Ui.Label(node, "Label", name, 17f, Theme.Favourites, TextAlignment.Center);
            // The label travels with its button because BindPlaylists needs both to set up the
            // playlist entry.
            buttons.Add((node.AddComponent(new Button()), label));
        }

        var close = Ui.TextButton(card, "Close", "Close", Theme.Control, Theme.Text);
        close.Node.Corner(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(180f, 40f));
        scrim.SetActive(false);
        return new MenuParts(scrim, buttons, close);
    }

    /// <summary>
    /// Builds the page and connects it to the button that opens it, so that button must exist
    /// first. The assets folder is used only to form the links.
    /// </summary>
    private static UiNode SettingsPage(UiNode client, Button open, string assetsFolder)
    {
        var page = Ui.Box(client, "SettingsPage", Theme.Window, 0f, catchesPointer: true).Stretch();
        var settings = page.AddComponent(new SettingsPage { Links = SettingsLinks.ForAssets(assetsFolder) });
        Ui.Label(page, "Title", "Settings", 30f, Theme.Text, TextAlignment.Center).Node.Top(28f, 44f);
        var actions = new (string Text, Action<SettingsPage> Call)[]
        {
            ("Follow Taleharp on Facebook", static s => s.OnClick_OpenFacebook()),
            ("Follow Taleharp on Twitter", static s => s.OnClick_OpenTwitter()),
            ("Rate this app", static s => s.OnClick_RateThisApp()),
            ("Sound credits", static s => s.OnClick_OpenCredits()),
            ("Send feedback by e-mail", static s => s.SendEmail()),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var button = Ui.TextButton(page, "Setting" + (i + 1), actions[i].Text, Theme.Control, Theme.Text, 17f);
            // Buttons start at 100, 160, 220, 280 and 340 from the top, the last ending at 388. A
            // sixth would start at 400 and run into the back button at 420, which has a fixed
            // place.
            button.Node.Corner(new Vector2(0.5f, 1f), new Vector2(0f, -100f - (i * 60f)), new Vector2(380f, 48f));
            button.Bind(settings, actions[i].Call);
        }

        var back = Ui.TextButton(page, "Back", "Back to the sound room", Theme.Accent, Colour.Black, 17f);
        back.Node.Corner(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(380f, 48f));
        // Opening and closing only switch the node, so the page and its settings component live on
        // between visits.
        back.AddListener(() => page.SetActive(false));
        open.AddListener(() => page.SetActive(true));
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// The close button is wired here, but nothing here opens the console; the caller does that by
    /// activating the returned node.
    /// </summary>
    private static UiNode LogConsole(UiNode client)
    {
        // A scrim over the whole screen, so the sound room below does not show through beside the card.
        var console = Ui.Box(client, "LogConsole", Theme.Scrim, 0f, catchesPointer: true).Stretch();
        // The 70 at the top keeps the card below the top bar, which is 56 high.
        var card = Ui.Box(console, "Card", Colour.FromHex(0x0A0C10, 0.97f), 10f, catchesPointer: true).Stretch(40f, 40f, 40f, 70f);
        Ui.Label(card, "Title", "Log", 18f, Theme.Text).Node.Top(8f, 28f, 14f, 50f);
        var close = Ui.IconButton(card, "CloseLog", Pictures.Close, Theme.Control, Theme.Text, 8f);
        close.Node.Corner(new Vector2(1f, 1f), new Vector2(-8f, -6f), new Vector2(32f, 32f));
        close.AddListener(() => console.SetActive(false));
        var text = Ui.Label(card, "Lines", "", 14f, Theme.TextDim);
        // The lines begin 44 from the top, below the title that ends at 8 + 28 = 36.
        text.Node.Stretch(14f, 10f, 14f, 44f);
        console.AddComponent(new LogConsoleView { label = text });
        console.SetActive(false);
        return console;
    }

    private sealed record TopParts(Button Logo, TextLabel Notice, Button RoomButton, Button SettingsButton);

    /// <summary>
    /// Panel is the placed outer node and Content the visible box that fills it, so hiding Content
    /// leaves the panel's node active.
    /// </summary>
    private sealed record RoomParts(UiNode Panel, UiNode Content, Button Close);

    private sealed record ChannelRow(Slider Slider, Button Play, Button Pause);

    private sealed record VolumeParts(UiNode Panel, TextLabel Title, Button TitleButton, List<ChannelRow> Rows);

    private sealed record MenuParts(UiNode Node, List<(Button Button, TextLabel Label)> Buttons, Button Close);
}
