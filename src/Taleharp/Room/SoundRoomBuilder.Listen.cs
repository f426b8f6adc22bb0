/*
 * Builds the card that controls the listen link and the Icecast source, together with the settings
 * page button that opens it. ListenCard lays out the controls, passes the labels and fields to a
 * ListenPanel, and binds the buttons to that panel's methods, so no behaviour lives here. The card
 * is a child of the page, while the panel component sits on the page itself. Captions left empty
 * here belong to labels that the panel receives.
 */
using System.Numerics;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>The listen link's and the Icecast source's card over the settings page, opened from its top corner under the remote's.</summary>
    private void ListenCard(UiNode page)
    {
        var open = TextButton(page, "ListenButton", "Listen link and Icecast", _look.Control, _look.Accent, _look.BodySize);
        open.Node.Corner(new Vector2(1f, 1f), new Vector2(-24f, -80f), new Vector2(220f, 44f));
        var (scrim, card, close) = ModalCard(page, "ListenPanel", new Vector2(720f, 600f), "Listen link and Icecast", "CloseListen");
        var toggle = TextButton(card, "ListenSwitch", "", _look.Accent, _look.TextOnColour, _look.BodySize);
        toggle.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -56f), new Vector2(260f, 40f));
        var renew = TextButton(card, "NewListenLink", "New link", _look.Control, _look.Text, _look.BodySize);
        renew.Node.Corner(new Vector2(1f, 1f), new Vector2(-18f, -56f), new Vector2(140f, 40f));
        var links = Label(card, "ListenLinks", "", _look.SmallSize, _look.Text);
        links.Wrap = true;
        links.Node.Top(104f, 64f, 18f, 18f);
        var listeners = Label(card, "Listeners", "", _look.BodySize, _look.Text);
        // The row at 178 is shared: on the card's width of 720 the label runs from 18 to 300, the
        // two limit buttons from 372 to 428 and 434 to 490, and the kick button from 502 to 702.
        listeners.Node.Top(178f, 40f, 18f, 420f);
        // The captions only state the step of 5; the change itself happens in the panel's
        // LimitDown and LimitUp, so the two have to agree.
        var fewer = TextButton(card, "FewerListeners", "−5", _look.Control, _look.Text, _look.BodySize);
        fewer.Node.Corner(new Vector2(1f, 1f), new Vector2(-292f, -178f), new Vector2(56f, 40f));
        var more = TextButton(card, "MoreListeners", "+5", _look.Control, _look.Text, _look.BodySize);
        more.Node.Corner(new Vector2(1f, 1f), new Vector2(-230f, -178f), new Vector2(56f, 40f));
        var kick = TextButton(card, "KickListeners", "Kick all listeners", _look.Control, _look.Danger, _look.BodySize);
        kick.Node.Corner(new Vector2(1f, 1f), new Vector2(-18f, -178f), new Vector2(200f, 40f));

        Label(card, "IcecastTitle", "Icecast, for many listeners: the app pushes the stream, the server serves them", _look.SmallSize, _look.TextDim).Node.Top(240f, 24f, 18f, 18f);
        // Arguments after the placeholder are top, left, width and the longest text. Host and port
        // fill 18 to 458 and 466 to 576, mount and password 18 to 318 and 326 to 576, so both rows
        // end level and leave Save its place from 602. Five characters are enough for the highest
        // port, 65535.
        var host = Field(card, "IcecastHost", "Host", 272f, 18f, 440f, 200);
        var port = Field(card, "IcecastPort", "Port", 272f, 466f, 110f, 5);
        var mount = Field(card, "IcecastMount", "/mount.ogg", 322f, 18f, 300f, 100);
        var password = Field(card, "IcecastPassword", "Source password", 322f, 326f, 250f, 200);
        var save = TextButton(card, "SaveIcecast", "Save", _look.Control, _look.Text, _look.BodySize);
        save.Node.Corner(new Vector2(1f, 1f), new Vector2(-18f, -322f), new Vector2(100f, 40f));
        var push = TextButton(card, "IcecastSwitch", "", _look.Accent, _look.TextOnColour, _look.BodySize);
        push.Node.Corner(new Vector2(0f, 1f), new Vector2(18f, -380f), new Vector2(260f, 40f));
        var state = Label(card, "IcecastState", "", _look.SmallSize, _look.Text);
        state.Wrap = true;
        state.Node.Top(430f, 60f, 18f, 18f);

        var panel = page.AddComponent(new ListenPanel
        {
            openButton = open.Node,
            card = scrim,
            switchLabel = toggle.Node.GetComponentInChildren<TextLabel>()!,
            links = links,
            listeners = listeners,
            host = host,
            port = port,
            mount = mount,
            password = password,
            icecastSwitchLabel = push.Node.GetComponentInChildren<TextLabel>()!,
            icecastState = state,
        });
        open.Bind(panel, static p => p.Open());
        close.Bind(panel, static p => p.Close());
        DismissOutside(scrim, card).Bind(panel, static p => p.Close());
        toggle.Bind(panel, static p => p.Toggle());
        renew.Bind(panel, static p => p.NewLink());
        fewer.Bind(panel, static p => p.LimitDown());
        more.Bind(panel, static p => p.LimitUp());
        kick.Bind(panel, static p => p.KickAll());
        save.Bind(panel, static p => p.SaveIcecast());
        push.Bind(panel, static p => p.ToggleIcecast());
        scrim.SetActive(false);
    }

    /// <summary>
    /// Makes a field 40 high, measured from the card's top left corner. Since the anchor is the top
    /// edge and y grows upwards, top is negated: 272 down becomes -272. The text keeps 12 free on
    /// the left and 8 on the right.
    /// </summary>
    private TextField Field(UiNode card, string name, string placeholder, float top, float left, float width, int maxLength)
    {
        var box = Box(card, name, _look.Surface, 8f, catchesPointer: true).Corner(new Vector2(0f, 1f), new Vector2(left, -top), new Vector2(width, 40f));
        var text = Label(box, "Text", "", _look.BodySize, _look.Text);
        text.Node.Stretch(12f, 0f, 8f, 0f);
        return box.AddComponent(new TextField { Display = text, Placeholder = placeholder, MaxLength = maxLength, SelectionColour = _look.Highlight ?? _look.TabHover });
    }
}
