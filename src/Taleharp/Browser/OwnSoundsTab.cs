using Taleharp.Ui;

namespace Taleharp.Browser;

/// <summary>The "My sounds" tab of a catalogue view: its node, the names it lists and what each of its rows gets besides.</summary>
public sealed class OwnSoundsTab
{
    public required UiNode Tab { get; init; }

    /// <summary>The user's own sounds of the view's category, listed afresh at every call.</summary>
    public required Func<List<string>> Names { get; init; }

    /// <summary>Gives a row of the tab its own buttons (rename, remove).</summary>
    public required Action<SoundListing> RowAdded { get; init; }
}
