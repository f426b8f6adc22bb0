namespace Taleharp.Playlists;

/// <summary>The ten fixed playlists; the labels of the playlist menu's buttons and of the playlist tabs.</summary>
public static class PlaylistNames
{
    public const string Favourites = "Favourites";

    public static IReadOnlyList<string> All { get; } =
    [
        Favourites, "Playlist 1", "Playlist 2", "Playlist 3", "Playlist 4",
        "Playlist 5", "Playlist 6", "Playlist 7", "Playlist 8", "Playlist 9",
    ];

    /// <summary>Exact, case-sensitive: "favourites" or "Playlist 1 " is no playlist.</summary>
    public static bool IsPlaylist(string? name) => name is not null && All.Contains(name, StringComparer.Ordinal);

    /// <summary>The preference key of one playlist's list of one type, e.g. "Playlist 3SFX".</summary>
    public static string Key(string playlistName, string soundType) => playlistName + soundType;
}
