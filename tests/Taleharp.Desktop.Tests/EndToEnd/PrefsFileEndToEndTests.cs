using System.Text.Json;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>The preference file under faults: a second window on it, a folder it cannot be saved in.</summary>
[Collection(VirtualDesktopCollection.Name)]
public sealed class PrefsFileEndToEndTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DesktopFact]
    public void A_second_copy_on_the_same_file_says_so_and_does_not_write_over_the_first()
    {
        using var first = AppSession.Start(_folder);
        using var second = AppSession.Start(_folder);
        var notice = second.WaitForNode(n => n.Name == "Notice" && n.Text?.Contains("Another Taleharp", StringComparison.Ordinal) == true, "the second copy's notice");
        Assert.Contains($"is using {_folder.PrefsPath}: playlists changed in this window will not be saved.", notice.Text ?? "");
        Assert.DoesNotContain(first.Nodes(), n => n.Text?.Contains("Another Taleharp", StringComparison.Ordinal) == true);

        // The first copy adds, then the second: in that order an unguarded second copy writes its
        // own playlists, without the first one's add, over the file.
        AddToFavourites(first, "Creaking Door");
        AddToFavourites(second, "Metal Door");
        Assert.Equal(0, second.Close());

        using (var prefs = JsonDocument.Parse(File.ReadAllText(_folder.PrefsPath)))
        {
            Assert.Equal("Creaking Door", prefs.RootElement.GetProperty("entries").GetProperty("FavouritesSFX").GetString());
        }

        // Once the first is gone, a new copy owns the file again and saves.
        Assert.Equal(0, first.Close());
        using var third = AppSession.Start(_folder);
        Assert.DoesNotContain(third.Nodes(), n => n.Text?.Contains("Another Taleharp", StringComparison.Ordinal) == true);
        AddToFavourites(third, "Locked Door");
        Assert.Equal(0, third.Close());
        using var after = JsonDocument.Parse(File.ReadAllText(_folder.PrefsPath));
        Assert.Contains("Locked Door", after.RootElement.GetProperty("entries").GetProperty("FavouritesSFX").GetString());
        Assert.Contains("Creaking Door", after.RootElement.GetProperty("entries").GetProperty("FavouritesSFX").GetString());
    }

    [DesktopFact]
    public void A_save_that_fails_is_said_on_screen_and_the_add_is_kept_for_the_next_try()
    {
        // A file where the settings folder should be: every save fails until it goes.
        var blocker = Path.Combine(_folder.Path, "settings");
        File.WriteAllText(blocker, "not a folder");
        var prefs = Path.Combine(blocker, "prefs.json");
        using var app = AppSession.Start(_folder, new Dictionary<string, string>(), "--prefs", prefs);
        AddToFavourites(app, "Creaking Door");
        app.WaitForNode(n => n.Name == "Notice" && n.Text?.Contains($"Playlists cannot be saved to {prefs}", StringComparison.Ordinal) == true, "the notice of the failed save");

        File.Delete(blocker);
        app.WaitUntil(() => File.Exists(prefs), "the save to be tried again");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Text?.Contains("Playlists cannot be saved", StringComparison.Ordinal) == true), "the notice to go");
        Assert.Equal(0, app.Close());
        using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal("Creaking Door", saved.RootElement.GetProperty("entries").GetProperty("FavouritesSFX").GetString());
    }

    /// <summary>Adds an effect of the Doors list that shows without scrolling to the favourites.</summary>
    private static void AddToFavourites(AppSession app, string sound)
    {
        // The windows lie on top of each other; the one acted on comes up first.
        Tools.Check("xdotool", "windowraise", app.WindowId);
        app.Focus();
        app.ClickText("Effects");
        app.ClickText("Doors");
        var row = app.WaitForText(sound);
        var more = app.Nodes().Single(n => n.Name == "MoreButton" && n.CenterY > row.Y && n.CenterY < row.Y + row.H);
        app.Click(more);
        app.Click(app.WaitForNode(n => n.Name == "Favourites" && n.Clickable, "the playlist menu"));
        app.WaitUntil(() => app.Output.Split('\n').Any(l => l.StartsWith("Saved SFX: ", StringComparison.Ordinal) && l.Contains(sound, StringComparison.Ordinal)), $"the list with {sound} in the log");
        app.WaitUntil(() => !app.Nodes().Any(n => n.Text == "Add to playlist"), "the menu to close");
    }
}
