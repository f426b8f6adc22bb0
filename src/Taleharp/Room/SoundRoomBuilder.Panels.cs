/*
 * Builds the panels around the sound browser: top bar, quick atmospheres, volume panel, playlist
 * menu, settings page and log. The methods hang their nodes under the parent they are given and
 * hand back a node or a small record of widgets for the caller to connect; RemoteCard wires itself
 * and returns nothing. Some node names are part of the contract, since other methods of the class
 * look up "TopBar" and "MusicRow" by name. The menu, the settings page, the remote card and the
 * log are switched off as the last step of building, so they start closed.
 */
using System.Numerics;
using Taleharp.Playback;
using Taleharp.Playlists;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>
    /// The logo, the notice and the two buttons are returned unbound: nothing in the bar reacts
    /// until the caller adds listeners. OwnSoundsUi looks this bar up by its node name to hang a
    /// progress bar on it.
    /// </summary>
    private TopParts TopBar(UiNode client)
    {
        var bar = Box(client, "TopBar", _look.Surface).Top(0f, _look.TopBarHeight);

        // The name is also the hidden tap target of the log console.
        var logo = Node(bar, "Logo").Corner(new Vector2(0f, 0.5f), new Vector2(_look.Margin, 0f), new Vector2(190f, 44f));
        var mark = Node(logo, "Mark").Corner(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(30f, 30f));
        mark.AddComponent(new Image { Colour = _look.Accent, Picture = _look.MusicPicture });
        var title = Label(logo, "Title", "Taleharp", _look.BrandSize, _look.Text);
        title.Node.Stretch(38f, 0f, 0f, 0f);
        var logoButton = logo.AddComponent(new Button());

        var noticeNode = Node(bar, "Notice");
        noticeNode.AnchorMin = Vector2.Zero;
        noticeNode.AnchorMax = Vector2.One;
        noticeNode.OffsetMin = new Vector2(220f, 2f);
        // The right inset of 250 clears the room button, whose left edge lies 64 + 160 = 224 from
        // the right.
        noticeNode.OffsetMax = new Vector2(-250f, -2f);
        var notice = noticeNode.AddComponent(new TextLabel { FontSize = _look.SmallSize, TextColour = _look.Notice, Wrap = true });
        // Starts hidden, as there is no text to show yet.
        noticeNode.SetActive(false);

        var room = TextButton(bar, "RoomButton", "Open the room", _look.Control, _look.Atmosphere, _look.BodySize);
        room.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-64f, 0f), new Vector2(160f, 40f));
        var settings = IconButton(bar, "SettingsButton", _look.GearPicture, _look.Control, _look.Text, 9f);
        settings.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-_look.Margin, 0f), new Vector2(40f, 40f));
        return new TopParts(logoButton, notice, room, settings);
    }

    private RoomParts RoomPanel(UiNode client)
    {
        // Takes the width the browser leaves, between the two bars. The bottom inset is the volume
        // panel's height plus its distance of 8 from the screen edge and a gap of 8.
        var panel = Node(client, "RoomPanel").Band(_look.BrowserShare, 1f, _look.PanelHeight + 16f, _look.TopBarHeight + 8f, _look.Margin / 2f, _look.Margin);
        var content = Box(panel, "RoomContent", _look.Surface, 12f, catchesPointer: true).Stretch();
        var header = Label(content, "Title", "The room: quick atmospheres", _look.PanelTitleSize, _look.Text);
        header.Node.Top(10f, 32f, 14f, 54f);
        var close = IconButton(content, "CloseRoom", _look.ClosePicture, _look.Control, _look.Text, 8f);
        close.Node.Corner(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(32f, 32f));
        var now = Label(content, "NowPlaying", "Now Playing: —", _look.BodySize, _look.Atmosphere);
        now.Node.Top(46f, 28f, 14f, 14f);
        // The tag tells this label from the nodes in the volume rows, which are called
        // "NowPlaying" too.
        now.Node.Tag = "AtmoNow";

        // The top inset of 84 is where the now-playing line ends, 46 + 28 = 74, plus a gap of 10.
        var grid = Node(content, "QuickAtmospheres").Band(0f, 1f, 12f, 84f, 12f, 12f);
        var layout = grid.AddComponent(new GridLayout { Columns = 2, CellSize = new Vector2(0f, 42f), Spacing = new Vector2(8f, 8f) });
        grid.AddComponent(new FitGridRows { grid = layout });
        // One button per entry of QuickAtmospheres, in that order. The entry serves both as the
        // cell's node name and as the visible label, so changing it changes both.
        foreach (var name in QuickAtmospheres)
        {
            var cell = Node(grid, name);
            var button = Box(cell, "Button", _look.TabIdle, 8f, catchesPointer: true).Stretch();
            button.AddComponent(new Button());

            // It finds its channel, its label and the clip tracker itself before the first frame.
            button.AddComponent(new AtmoSoundButton());
            var badge = Node(button, "Icon").Corner(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(24f, 24f));
            badge.AddComponent(new Image { Colour = _look.Atmosphere, Picture = _look.AtmospherePicture });
            var label = Label(button, "Label", name, _look.BodySize, _look.Text);
            label.Node.Stretch(42f, 0f, 8f, 0f);
        }

        return new RoomParts(panel, content, close);
    }

    /// <summary>
    /// Builds a title strip with three channel rows below it. The sliders and the play and pause
    /// buttons are returned unbound; the channel itself is used here for the now-playing text
    /// alone.
    /// </summary>
    private VolumeParts VolumePanel(UiNode client, SoundChannel atmo, SoundChannel sfx, SoundChannel music)
    {
        var panel = Box(client, "VolumeController", _look.Raised, 14f, catchesPointer: true);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1f, 0f);

        // The reference point lies so that, closed 25 pixels below the screen, only the title shows.
        panel.Pivot = new Vector2(0.5f, 1f - ((25f + _look.ClosedStrip) / _look.PanelHeight));
        // Both anchors lie on the bottom edge, so the offsets give the open position: 8 above the
        // edge and PanelHeight tall.
        panel.OffsetMin = new Vector2(_look.Margin, 8f);
        panel.OffsetMax = new Vector2(-_look.Margin, 8f + _look.PanelHeight);

        var titleNode = Box(panel, "Title", _look.Control, 14f, catchesPointer: true).Top(0f, _look.ClosedStrip);
        var title = Label(titleNode, "Label", "Volume Controller ▼", _look.HeadingSize, _look.Text, TextAlignment.Center);
        var titleButton = titleNode.AddComponent(new Button());

        var rows = new List<ChannelRow>();
        // This order is both the order on screen and the order of the returned rows, so moving an
        // entry also changes what an index into the list means.
        var channels = new[] { (atmo, "Atmosphere", _look.Atmosphere, _look.AtmospherePicture), (sfx, "Effects", _look.Sfx, _look.SfxPicture), (music, "Music", _look.Music, _look.MusicPicture) };
        for (var i = 0; i < channels.Length; i++)
        {
            var (channel, name, colour, icon) = channels[i];
            // Tops lie 6, 56 and 106 below the title strip; at 44 high, a row is followed by a gap
            // of 6. The node name matters: "Music" gives "MusicRow", which MusicUi cannot do
            // without.
            var row = Node(panel, name + "Row").Top(_look.ClosedStrip + 6f + (i * 50f), 44f, 16f, 12f);
            var badge = Box(row, "Badge", colour, 16f).Corner(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(32f, 32f));
            Node(badge, "Icon").Stretch(6f, 6f, 6f, 6f).AddComponent(new Image { Colour = _look.TextOnColour, Picture = icon });
            var label = Label(row, "Name", name, _look.RowTextSize, colour);
            label.Node.Corner(new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(120f, 40f));

            var playingNode = Node(row, "NowPlaying");
            playingNode.AnchorMin = Vector2.Zero;
            // The text has the left half of the row and starts at 166, just past the name that
            // ends at 42 + 120 = 162. In the music row MusicUi later pulls the right edge in to
            // make room for the queue buttons.
            playingNode.AnchorMax = new Vector2(0.5f, 1f);
            playingNode.OffsetMin = new Vector2(166f, 0f);
            playingNode.OffsetMax = Vector2.Zero;
            var playing = playingNode.AddComponent(new TextLabel { Text = "Nothing playing", FontSize = _look.BodySize, TextColour = _look.TextDim });
            // Must sit on the "NowPlaying" node itself, because MusicUi fetches it from there to
            // set its place text.
            playingNode.AddComponent(new ChannelNowPlaying { channel = channel, label = playing, soundingColour = _look.Text, quietColour = _look.TextDim });

            var sliderNode = Node(row, "VolumeSlider");
            sliderNode.AnchorMin = new Vector2(0.5f, 0f);
            sliderNode.AnchorMax = Vector2.One;
            sliderNode.OffsetMin = new Vector2(12f, 8f);
            // The inset of 112 clears the play button by 20, as that button's left edge lies 52 +
            // 40 = 92 from the row's end.
            sliderNode.OffsetMax = new Vector2(-112f, -8f);
            var slider = sliderNode.AddComponent(new Slider());
            _look.StyleSlider(sliderNode, colour);

            var play = IconButton(row, "Play", _look.PlayPicture, _look.Control, colour, 10f);
            play.Node.Corner(new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(40f, 40f));
            var pause = IconButton(row, "Pause", _look.PausePicture, _look.Control, colour, 11f);
            pause.Node.Corner(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
            rows.Add(new ChannelRow(slider, play, pause));
        }

        return new VolumeParts(panel, title, titleButton, rows);
    }

    /// <summary>
    /// Makes one button for each name in PlaylistNames.All and returns them in that order. Neither
    /// these buttons nor Close are bound here: the menu is not told which sound it is for, so
    /// connecting them is left to the caller.
    /// </summary>
    private MenuParts PlaylistMenu(UiNode client)
    {
        var scrim = Box(client, "PlaylistMenu", _look.Scrim, 0f, catchesPointer: true).Stretch();
        var card = Box(scrim, "Card", _look.Raised, 14f, catchesPointer: true)
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 430f));
        Label(card, "Title", "Add to playlist", _look.DialogTitleSize, _look.Text, TextAlignment.Center).Node.Top(16f, 32f);
        // Insets of 72 below and 64 above keep the grid 16 clear of the Close button, which ends
        // at 16 + 40, and of the title, which ends at 16 + 32.
        var grid = Node(card, "Playlists").Band(0f, 1f, 72f, 64f, 20f, 20f);
        grid.AddComponent(new GridLayout { Columns = 2, CellSize = new Vector2(0f, 44f), Spacing = new Vector2(10f, 10f) });
        var buttons = new List<(Button, TextLabel)>();
        foreach (var name in PlaylistNames.All)
        {
            var node = Box(grid, name, _look.TabIdle, 8f, catchesPointer: true);
            var label = Label(node, "Label", name, _look.RowTextSize, _look.Favourites, TextAlignment.Center);
            buttons.Add((node.AddComponent(new Button()), label));
        }

        var close = TextButton(card, "Close", "Close", _look.Control, _look.Text, _look.BodySize);
        close.Node.Corner(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(180f, 40f));
        scrim.SetActive(false);
        return new MenuParts(scrim, buttons, close);
    }

    /// <summary>
    /// The page is built once and then switched on and off: the button passed in shows it and Back
    /// hides it. It also sets _hotkeysButton, so it must run before anything that uses that field.
    /// </summary>
    private UiNode SettingsPage(UiNode client, Button open)
    {
        var page = Box(client, "SettingsPage", _look.Window, 0f, catchesPointer: true).Stretch();
        var settings = page.AddComponent(new SettingsPage { Links = _links });
        Label(page, "Title", "Settings", _look.PageTitleSize, _look.Text, TextAlignment.Center).Node.Top(28f, 44f);
        // Pairs each text with a call on the SettingsPage component. The static lambdas capture
        // nothing and are given the component through Bind.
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
            var button = TextButton(page, "Setting" + (i + 1), actions[i].Text, _look.Control, _look.Text, _look.RowTextSize);
            // The five buttons lie 100, 160, 220, 280 and 340 below the top. The hotkeys button at
            // 400 is the next in the same step of 60, so a sixth entry would land on it.
            button.Node.Corner(new Vector2(0.5f, 1f), new Vector2(0f, -100f - (i * 60f)), new Vector2(380f, 48f));
            button.Bind(settings, actions[i].Call);
        }

        // The hotkeys' list is bound to this button once their actions are made; the page's cards lie over it.
        _hotkeysButton = TextButton(page, "HotkeysButton", "Global hotkeys…", _look.Control, _look.Text, _look.RowTextSize);
        _hotkeysButton.Node.Corner(new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(380f, 48f));

        var back = TextButton(page, "Back", "Back to the sound room", _look.Accent, _look.TextOnColour, _look.RowTextSize);
        back.Node.Corner(new Vector2(0.5f, 1f), new Vector2(0f, -480f), new Vector2(380f, 48f));
        back.AddListener(() => page.SetActive(false));
        RemoteCard(page);
        ListenCard(page);
        open.AddListener(() => page.SetActive(true));
        page.SetActive(false);
        return page;
    }

    /// <summary>The phone remote's card over the settings page, opened from its top corner.</summary>
    private void RemoteCard(UiNode page)
    {
        var open = TextButton(page, "RemoteButton", "Phone remote and API", _look.Control, _look.Accent, _look.BodySize);
        open.Node.Corner(new Vector2(1f, 1f), new Vector2(-24f, -28f), new Vector2(220f, 44f));
        // The card is a child of the page, unlike the outputs card, which hangs on the client
        // node; so leaving the settings page hides this one too.
        var (scrim, card, close) = ModalCard(page, "RemotePanel", new Vector2(640f, 560f), "Phone remote and API", "CloseRemote");
        // The empty text is for RemotePanel to fill through switchLabel; the address, token and
        // phones labels are left empty for it in the same way.
        var toggle = TextButton(card, "RemoteSwitch", "", _look.Accent, _look.TextOnColour, _look.BodySize);
        toggle.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -56f), new Vector2(240f, 40f));
        var address = Label(card, "Address", "", _look.SmallSize, _look.Text);
        address.Wrap = true;
        address.Node.Top(104f, 40f, 18f, 18f);
        // A square of 280 that starts 150 down ends at 430, just above the token line at 436. No
        // picture is set here; the image is passed to the panel as its code.
        var codeNode = Node(card, "PairingCode").Corner(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(280f, 280f));
        var code = codeNode.AddComponent(new Image { Colour = Colour.Black });
        var token = Label(card, "ApiToken", "", _look.SmallSize, _look.TextDim);
        token.Node.Top(436f, 24f, 18f, 18f);
        var phones = Label(card, "Phones", "", _look.SmallSize, _look.Text);
        // The right inset of 250 leaves room for the forget button: 18 + 220 and a gap of 12.
        phones.Node.Top(500f, 40f, 18f, 250f);
        var forget = TextButton(card, "ForgetPhones", "Forget all phones", _look.Control, _look.Danger, _look.BodySize);
        forget.Node.Corner(new Vector2(1f, 1f), new Vector2(-18f, -500f), new Vector2(220f, 40f));

        // Put on the page rather than on the scrim, so it is not switched off with the card it
        // opens. It comes after the widgets because it takes them, and before the bindings because
        // they need it.
        var panel = page.AddComponent(new RemotePanel { openButton = open.Node, card = scrim, switchLabel = toggle.Node.GetComponentInChildren<TextLabel>()!, address = address, code = code, token = token, phones = phones });
        open.Bind(panel, static p => p.Open());
        close.Bind(panel, static p => p.Close());
        DismissOutside(scrim, card).Bind(panel, static p => p.Close());
        toggle.Bind(panel, static p => p.Toggle());
        forget.Bind(panel, static p => p.ForgetAllPhones());
        scrim.SetActive(false);
    }

    /// <summary>
    /// Returns the console hidden, with its close button already working; showing it is up to the
    /// caller.
    /// </summary>
    private UiNode LogConsole(UiNode client)
    {
        // A scrim over the whole screen, so the sound room below does not show through beside the card.
        var console = Box(client, "LogConsole", _look.Scrim, 0f, catchesPointer: true).Stretch();
        // Insets of 40 on three sides and 70 at the top leave a border of scrim around the card.
        var card = Box(console, "Card", _look.ConsoleCard, 10f, catchesPointer: true).Stretch(40f, 40f, 40f, 70f);
        Label(card, "Title", "Log", _look.HeadingSize, _look.Text).Node.Top(8f, 28f, 14f, 50f);
        var close = IconButton(card, "CloseLog", _look.ClosePicture, _look.Control, _look.Text, 8f);
        close.Node.Corner(new Vector2(1f, 1f), new Vector2(-8f, -6f), new Vector2(32f, 32f));
        close.AddListener(() => console.SetActive(false));
        var text = Label(card, "Lines", "", _look.SmallSize, _look.TextDim);
        // Starts 44 down, below the title that ends at 8 + 28 = 36.
        text.Node.Stretch(14f, 10f, 14f, 44f);
        console.AddComponent(new LogConsoleView { label = text });
        console.SetActive(false);
        return console;
    }

    private sealed record TopParts(Button Logo, TextLabel Notice, Button RoomButton, Button SettingsButton);

    /// <summary>
    /// Panel just marks out the area; Content is the visible box stretched over it.
    /// </summary>
    private sealed record RoomParts(UiNode Panel, UiNode Content, Button Close);

    /// <summary>
    /// Holds one channel's controls but not the channel, so the position in VolumeParts.Rows is
    /// what identifies it: 0 atmosphere, 1 effects, 2 music.
    /// </summary>
    private sealed record ChannelRow(Slider Slider, Button Play, Button Pause);

    private sealed record VolumeParts(UiNode Panel, TextLabel Title, Button TitleButton, List<ChannelRow> Rows);

    /// <summary>
    /// Node is the scrim and not the card, so switching it on shows both. Each button comes with
    /// its label, so a caller can change the text without searching for it.
    /// </summary>
    private sealed record MenuParts(UiNode Node, List<(Button Button, TextLabel Label)> Buttons, Button Close);
}
