using System.Numerics;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    /// <summary>
    /// A card over a dimmed screen that asks for a name: a title, the field, a line for what is
    /// wrong with it, and the confirm and cancel buttons. Hidden or shown by its owner.
    /// </summary>
    private NameDialogNodes NameDialog(UiNode client, string name, string title, string placeholder, int maxLength, string confirm)
    {
        var scrim = Box(client, name, _look.Scrim, 0f, catchesPointer: true).Stretch();
        var card = Box(scrim, "Card", _look.Raised, 14f, catchesPointer: true).Corner(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 200f));
        var titleLabel = Label(card, "Title", title, _look.DialogTitleSize, _look.Text);
        titleLabel.Node.Top(14f, 30f, 18f, 18f);
        var fieldBox = Box(card, "NameField", _look.Surface, 8f, catchesPointer: true).Top(56f, 40f, 18f, 18f);
        var fieldText = Label(fieldBox, "Text", "", _look.BodySize, _look.Text);
        fieldText.Node.Stretch(12f, 0f, 12f, 0f);
        var field = fieldBox.AddComponent(new TextField { Display = fieldText, Placeholder = placeholder, MaxLength = maxLength, SelectionColour = _look.Highlight ?? _look.TabHover });
        var message = Label(card, "Message", "", _look.SmallSize, _look.Notice);
        message.Node.Top(102f, 22f, 18f, 18f);
        var ok = TextButton(card, "Confirm", confirm, _look.Accent, _look.TextOnColour, _look.BodySize);
        ok.Node.Corner(new Vector2(1f, 0f), new Vector2(-18f, 16f), new Vector2(120f, 40f));
        var cancel = TextButton(card, "Cancel", "Cancel", _look.Control, _look.Text, _look.BodySize);
        cancel.Node.Corner(new Vector2(1f, 0f), new Vector2(-148f, 16f), new Vector2(120f, 40f));
        return new NameDialogNodes(scrim, card, titleLabel, field, message, ok, cancel);
    }

    /// <summary>
    /// A card of the given size in the middle of a dimmed screen that catches every press, with a
    /// title and a close button at its top right; the caller fills it and binds the button.
    /// </summary>
    private (UiNode Scrim, UiNode Card, Button Close) ModalCard(UiNode parent, string name, Vector2 size, string title, string closeName)
    {
        var scrim = Box(parent, name, _look.Scrim, 0f, catchesPointer: true).Stretch();
        var card = Box(scrim, "Card", _look.Raised, 14f, catchesPointer: true).Corner(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Label(card, "Title", title, _look.DialogTitleSize, _look.Text).Node.Top(14f, 32f, 18f, 60f);
        var close = IconButton(card, closeName, _look.ClosePicture, _look.Control, _look.Text, 8f);
        close.Node.Corner(new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(32f, 32f));
        return (scrim, card, close);
    }

    /// <summary>A list that scrolls inside a card, below <paramref name="top"/>; returns the node its rows go under.</summary>
    private static UiNode CardList(UiNode card, float top, float spacing)
    {
        var viewport = Node(card, "List").Stretch(12f, 12f, 12f, top);
        var content = Node(viewport, "Content");
        content.AddComponent(new VerticalLayout { Spacing = spacing, PaddingTop = 4f, PaddingLeft = 4f, PaddingRight = 4f, PaddingBottom = 4f });
        viewport.AddComponent(new ScrollView { Content = content, WheelStep = 84f });
        return content;
    }

    private readonly record struct NameDialogNodes(UiNode Scrim, UiNode Card, TextLabel Title, TextField Field, TextLabel Message, Button Ok, Button Cancel);
}
