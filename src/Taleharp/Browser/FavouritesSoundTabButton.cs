namespace Taleharp.Browser;

/// <summary>A playlist tab of the playlist view; its label's text is the playlist's name.</summary>
public sealed class FavouritesSoundTabButton : SoundTabButtonBase<FavouritesSoundTabButton>
{
    public required FavouritesTabGroup favouritesTabGroup;

    protected override SoundTabGroupBase<FavouritesSoundTabButton> Group => favouritesTabGroup;
}
