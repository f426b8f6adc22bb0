using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Search;

/// <summary>
/// The search field over the browser: while it holds a query the results of the whole catalogue
/// stand in place of the shown view, as ordinary rows copied from the row template (they play
/// and go in playlists as any row does); an empty field brings back the view that was shown. A
/// category tab chosen meanwhile ends the search and shows its own view.
/// </summary>
public sealed class SoundSearchBox : Component
{
    public required TextField field;

    /// <summary>The node that holds the results; shown only while searching.</summary>
    public required UiNode resultsView;

    public required UiNode resultsContent;

    public required ScrollView resultsScroll;

    public required SoundListing rowTemplate;

    /// <summary>The views a search stands in front of: hidden while it shows, put back as they were after.</summary>
    public List<UiNode> views = [];

    public required TabGroup categories;

    /// <summary>Takes the keyboard's place in the results when Enter leaves the field.</summary>
    public RowCursor? cursor;

    public Colour textColour;

    /// <summary>The field's label shows the placeholder in this colour.</summary>
    public Colour placeholderColour;

    private readonly List<bool> _shownBefore = [];
    private SoundSearch? _search;
    private TabButton? _tabAtStart;
    private string _shownQuery = "";
    private bool _wasPressed;
    private IReadOnlyList<SearchResult> _shown = [];

    public bool IsSearching => _shownQuery.Length > 0;

    /// <summary>The query whose results are listed now.</summary>
    public string Query => _shownQuery;

    public void Focus() => field.Focus();

    /// <summary>Empties the field, which ends the search.</summary>
    public void Clear() => field.Text = "";

    /// <summary>Searches these sounds beside the catalogue's from now on (the user's own, as they change).</summary>
    public void AlsoFind(IEnumerable<(Category Category, string Name)> sounds) =>
        _search = new SoundSearch(Catalogue.SoundCatalogue.AllSounds().Concat(sounds));

    protected override void OnCreate()
    {
        _search = SoundSearch.OfCatalogue();
        field.Changed += Show;
        field.Submitted += LeaveField;
    }

    protected override void OnDestroy()
    {
        field.Changed -= Show;
        field.Submitted -= LeaveField;
    }

    protected override void OnFrame(FrameTime time)
    {
        // A press anywhere else is the user moving on: the keys go back to the shortcuts.
        var pressed = Scene.Pointer.IsPressed;
        if (pressed && !_wasPressed && field.HasFocus && !IsInField(Scene.Pointer.HitTest(Scene.Pointer.Position)))
        {
            Scene.Keyboard.Blur();
        }

        _wasPressed = pressed;
        if (field.Display is { } display)
        {
            display.TextColour = field.Text.Length == 0 && !field.HasFocus ? placeholderColour : textColour;
        }

        // A tab picked while results show: the tab group has shown its view already, so the
        // search ends without putting the old views back.
        if (IsSearching && !ReferenceEquals(categories.selectedTab, _tabAtStart))
        {
            _shownBefore.Clear();
            field.Text = "";
        }
    }

    private bool IsInField(UiNode? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, field.Node))
            {
                return true;
            }
        }

        return false;
    }

    // Enter in the field: the arrows and Enter go on in the results, from their first row.
    private void LeaveField(string text)
    {
        Scene.Keyboard.Blur();
        if (IsSearching)
        {
            cursor?.ToFirst();
        }
    }

    private void Show(string text)
    {
        var query = text.Trim();
        if (query.Length == 0)
        {
            End();
            return;
        }

        if (!IsSearching)
        {
            _tabAtStart = categories.selectedTab;
            _shownBefore.Clear();
            _shownBefore.AddRange(views.Select(v => v.ActiveSelf));
            foreach (var v in views)
            {
                v.SetActive(false);
            }

            resultsView.SetActive(true);
            categories.ShowAllCategories(true);
        }

        _shownQuery = query;
        var results = _search!.Find(query);

        // The same sounds as shown (another letter of a word already matched): the rows stay, so a
        // press on one is not lost to its copy.
        if (results.SequenceEqual(_shown))
        {
            return;
        }

        _shown = results;
        Transforms.DestroyChildren(resultsContent, false);
        foreach (var found in results)
        {
            Scene.Instantiate(rowTemplate, resultsContent).setSoundInformation(found.Category.Key(), found.Name, false);
        }

        resultsScroll.ScrollToTop();
    }

    private void End()
    {
        if (!IsSearching)
        {
            return;
        }

        _shownQuery = "";
        _shown = [];
        Transforms.DestroyChildren(resultsContent, false);
        resultsView.SetActive(false);
        for (var i = 0; i < _shownBefore.Count && i < views.Count; i++)
        {
            views[i].SetActive(_shownBefore[i]);
        }

        _shownBefore.Clear();
        categories.ShowAllCategories(false);
    }
}
