using System.Collections.Frozen;
using System.Numerics;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Desktop.Layout;

/// <summary>
/// Names the buttons that show only a picture: once the pointer has rested on one for
/// <see cref="Delay"/> seconds, a small label says what it does, beside the pointer and inside the
/// window; it goes when the pointer moves to something else or presses.
/// </summary>
public sealed class Tooltips : Component
{
    public const double Delay = 0.5;

    private const float FontSize = 15f;
    private const float Padding = 8f;

    /// <summary>What each picture-only button does, by the button's node name.</summary>
    public static readonly FrozenDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["MoreButton"] = "Add to playlist",
        ["RemoveButton"] = "Remove from this playlist",
        ["CueButton"] = "Preview in your headphones",
        ["SettingsButton"] = "Settings",
        ["CloseRoom"] = "Close the room",
        ["Play"] = "Play",
        ["Pause"] = "Pause",
    }.ToFrozenDictionary();

    // A channel's play and pause say whose they are, by the row they sit on.
    private static readonly FrozenDictionary<string, string> s_channelOfRow = new Dictionary<string, string>
    {
        ["AtmosphereRow"] = "the atmosphere",
        ["EffectsRow"] = "the effects",
        ["MusicRow"] = "the music",
    }.ToFrozenDictionary();

    public required UiNode box;

    public required TextLabel label;

    private UiNode? _control;
    private double _resting;

    /// <summary>Adds the tooltip, hidden, on top of everything under the root.</summary>
    public static Tooltips Build(UiNode root)
    {
        var box = RoomNodes.Box(root, "Tooltip", Theme.Raised, 6f);
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = Vector2.Zero;
        var label = RoomNodes.Label(box, "Label", "", FontSize, Theme.Text, TextAlignment.Center);
        box.SetActive(false);
        return root.AddComponent(new Tooltips { box = box, label = label });
    }

    protected override void OnFrame(FrameTime time)
    {
        var pointer = Scene.Pointer;
        var control = pointer.IsInside && !pointer.IsPressed ? pointer.ControlAt(pointer.Position) : null;
        if (control != _control)
        {
            _control = control;
            _resting = 0;
            box.SetActive(false);
            return;
        }

        if (control is null || box.ActiveSelf || TextFor(control) is not { } text)
        {
            return;
        }

        _resting += time.Delta;
        if (_resting >= Delay)
        {
            Show(text, pointer.Position);
        }
    }

    /// <summary>What the tooltip of a control says; none for a control that names itself.</summary>
    public static string? TextFor(UiNode control)
    {
        if (!Texts.TryGetValue(control.Name, out var text))
        {
            return null;
        }

        return control.Name is "Play" or "Pause" && control.Parent is { } row && s_channelOfRow.TryGetValue(row.Name, out var channel)
            ? $"{text} {channel}"
            : text;
    }

    private void Show(string text, Vector2 at)
    {
        label.Text = text;

        // Wide enough for the text at an average glyph width; below and right of the pointer,
        // moved back inside the window near its edges.
        var size = new Vector2((text.Length * FontSize * 0.55f) + (2 * Padding), FontSize + (2 * Padding));
        var screen = Services.Screen;
        var x = Math.Clamp(at.X + 12f, 0f, Math.Max(0f, screen.Width - size.X));
        var y = at.Y - 24f - size.Y;
        if (y < 0f)
        {
            y = Math.Min(at.Y + 16f, screen.Height - size.Y);
        }

        box.OffsetMin = new Vector2(x, y);
        box.OffsetMax = new Vector2(x, y) + size;
        box.SetActive(true);
    }
}
