using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>
/// The keyboard's place in the shown list: a highlighted row that the arrow keys move and Enter
/// plays. The rows are those of the list on screen now (one view shows at a time); when that list
/// changes the highlight starts again from its top. The highlighted row is scrolled into sight,
/// above the part of the list the open volume controller covers.
/// </summary>
public sealed class RowCursor : Component
{
    public Colour highlight;

    /// <summary>Pixels at the bottom of a list that the open volume controller covers.</summary>
    public float coveredBelow;

    private SoundListing? _row;
    private Image? _background;
    private Colour _colourBefore;

    /// <summary>The highlighted row, if it is still shown.</summary>
    public SoundListing? Highlighted => _row is { IsActiveAndEnabled: true } row && !row.Node.IsMarkedForDestruction ? row : null;

    /// <summary>Moves the highlight by a number of rows, held at the ends; false when no list is shown.</summary>
    public bool Move(int by) => Move(by, fromStart: by >= 0);

    private bool Move(int by, bool fromStart)
    {
        var rows = ShownRows();
        if (rows.Count == 0)
        {
            Unmark();
            return false;
        }

        var at = Highlighted is { } current ? rows.IndexOf(current) : -1;
        var to = at < 0 ? (fromStart ? 0 : rows.Count - 1) : (int)Math.Clamp((long)at + by, 0, rows.Count - 1);
        Mark(rows[to]);
        return true;
    }

    public bool ToFirst() => Move(int.MinValue / 2, fromStart: true);

    public bool ToLast() => Move(int.MaxValue / 2, fromStart: false);

    /// <summary>Plays the highlighted row as a click on it would; false when none is highlighted.</summary>
    public bool PlayHighlighted()
    {
        if (Highlighted is not { } row)
        {
            return false;
        }

        row.OnClick_Sound();
        return true;
    }

    protected override void OnFrame(FrameTime time)
    {
        if (_row is not null && Highlighted is null)
        {
            Unmark();
        }
    }

    private List<SoundListing> ShownRows() =>
        [.. Scene.FindComponents<SoundListing>().Where(r => r.IsActiveAndEnabled && !r.Node.IsMarkedForDestruction && r.Node.Parent is not null)];

    private void Mark(SoundListing row)
    {
        if (ReferenceEquals(row, _row))
        {
            Reveal(row.Node);
            return;
        }

        Unmark();
        _row = row;
        _background = row.Node.GetComponent<Image>();
        if (_background is not null)
        {
            _colourBefore = _background.Colour;
            _background.Colour = highlight;
        }

        Reveal(row.Node);
    }

    private void Unmark()
    {
        if (_background is { IsDestroyed: false })
        {
            _background.Colour = _colourBefore;
        }

        _row = null;
        _background = null;
    }

    private static ScrollView? ScrollOf(UiNode row)
    {
        for (var n = row.Parent; n is not null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() is { } scroll)
            {
                return scroll;
            }
        }

        return null;
    }

    private void Reveal(UiNode row)
    {
        if (ScrollOf(row) is not { } scroll)
        {
            return;
        }

        Scene.ApplyLayout();
        var view = scroll.Node.ScreenRect;
        var r = row.ScreenRect;
        var bottom = view.Y + Math.Min(coveredBelow, view.Height - r.Height);
        if (r.YMax > view.YMax)
        {
            scroll.ScrollBy(-(r.YMax - view.YMax) - 8f);
        }
        else if (r.Y < bottom)
        {
            scroll.ScrollBy(bottom - r.Y + 8f);
        }
    }
}
