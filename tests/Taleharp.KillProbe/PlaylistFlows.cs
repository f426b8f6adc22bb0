/*
 * Drives random playlist edits through the headless sound room's own controls, over a preference
 * file, until the process is killed. RunUntilKilled loops: Add or Remove makes at most one edit,
 * StateOf is printed, and then a frame saves it. ClickNode runs a frame after its click while
 * Host.Click does not, so the click that edits goes through Host.Click and its change stays
 * unsaved until it has been told.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;
using Taleharp.Playlists;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.KillProbe;

/// <summary>Adds and removes playlist entries the way a user does, in the built sound room, on a file-backed store.</summary>
public sealed class PlaylistFlows : IDisposable
{
    private static readonly string[] Categories = [TabGroup.AtmoTag, TabGroup.SfxTag, TabGroup.MusicTag];

    private readonly Random _random;
    private readonly HeadlessRoom _room;

    public PlaylistFlows(string prefsPath, int seed)
    {
        // The seed fixes the sequence of draws, so adding, dropping or reordering a draw changes
        // what an existing seed does.
        _random = new Random(seed);
        var log = new PlatformLog();
        _room = new HeadlessRoom(new FilePrefStore(prefsPath, log), clipSeconds: 1);
    }

    /// <summary>The stored playlists as one line: key=value pairs in key order.</summary>
    public static string StateOf(PrefStore prefs) =>
        string.Join("|", prefs.Values.Where(kv => IsPlaylistKey(kv.Key)).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    public void RunUntilKilled(TextWriter output)
    {
        output.WriteLine("READY");
        output.Flush();
        while (true)
        {
            // Next(10) gives 0 to 9, so 0 to 5 add and 6 to 9 remove; the lean towards adding lets
            // entries build up.
            if (_random.Next(10) < 6)
            {
                Add();
            }
            else
            {
                Remove();
            }

            // The frame ends with the save; the state is told first, so a kill during the write
            // finds the file either as it was or as told.
            output.WriteLine("FRAME " + StateOf(_room.Prefs));
            // A line still in the writer's buffer would be lost with the process, leaving a saved
            // state that was never told.
            output.Flush();
            _room.Host.RunFrame();
        }
    }

    public void Dispose() => _room.Dispose();

    private static bool IsPlaylistKey(string key) =>
        PlaylistNames.All.Any(p => key.StartsWith(p, StringComparison.Ordinal) && (key.EndsWith(SoundType.Atmosphere, StringComparison.Ordinal) || key.EndsWith(SoundType.SFX, StringComparison.Ordinal) || key.EndsWith(SoundType.Music, StringComparison.Ordinal)));

    private void Add()
    {
        _room.ClickNode(_room.Tagged(Categories[_random.Next(Categories.Length)]));
        List<Component> tabs = [.. Shown<AtmoSoundTabButton>(), .. Shown<SFXSoundTabButton>(), .. Shown<MusicSoundTabButton>()];
        // With nothing to pick the round ends without an edit; the loop still prints the state and
        // runs its frame.
        if (tabs.Count == 0)
        {
            return;
        }

        _room.ClickNode(tabs[_random.Next(tabs.Count)].Node);
        var rows = Shown<SoundListing>().Where(r => r.moreButton.ActiveInHierarchy).ToList();
        if (rows.Count == 0)
        {
            return;
        }

        _room.Host.Click(rows[_random.Next(rows.Count)].moreButton);
        var playlist = PlaylistNames.All[_random.Next(PlaylistNames.All.Count)];
        _room.Host.Click(_room.Room.PlaylistMenu.FindDescendant(playlist)!);
    }

    private void Remove()
    {
        _room.ClickNode(_room.Tagged(TabGroup.FavouriteTag));
        var tabs = Shown<FavouritesSoundTabButton>();
        if (tabs.Count == 0)
        {
            return;
        }

        _room.ClickNode(tabs[_random.Next(tabs.Count)].Node);
        var rows = Shown<SoundListing>().Where(r => r.removeButton.ActiveInHierarchy && !r.Node.IsMarkedForDestruction).ToList();
        if (rows.Count > 0)
        {
            _room.Host.Click(rows[_random.Next(rows.Count)].removeButton);
        }
    }

    /// <summary>
    /// A node marked for destruction can still be found in the scene, so it is left out here before
    /// a random pick could land on it.
    /// </summary>
    private List<T> Shown<T>()
        where T : Component =>
        [.. _room.Host.Scene.FindComponents<T>().Where(c => c.IsActiveAndEnabled && !c.Node.IsMarkedForDestruction)];
}
