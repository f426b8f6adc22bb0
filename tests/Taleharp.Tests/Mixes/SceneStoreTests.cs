/*
 * Checks how scenes are kept as JSON text in the preferences: the rules for names, the limit of
 * twenty, and what happens to text that is broken or out of range. The pattern is to write through
 * one store, or put raw text under its key, and then open a new store over the same preferences,
 * because the text is read when a store is built. Results are judged by the scenes, the returned
 * result codes, the problem text and the collected log lines. No room or audio takes part.
 */
using Taleharp.Mixes;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Mixes;

public sealed class SceneStoreTests
{
    private readonly MemoryPrefStore _prefs = new();
    private readonly PlatformLog _log = new();
    private readonly MemoryLogSink _lines = new();

    /// <summary>
    /// The sink is attached before a test builds a store, so lines logged while the stored text is
    /// read are caught too.
    /// </summary>
    public SceneStoreTests() => _log.AddSink(_lines);

    /// <summary>
    /// A full scene with a different value in each field, so a mix-up between fields shows. The
    /// positions 12.5 and 61.25 are exact in binary and compare equal after the round trip.
    /// </summary>
    private static SavedMix Tavern(string name = "Tavern") =>
        new(name, new SavedChannel("Quiet Tavern", 12.5), new SavedChannel("Valley of The Moon", 61.25), 0.4f, 0.7f, 0.3f);

    [Fact]
    public void A_saved_scene_comes_back_in_a_new_store_over_the_same_preferences_beside_the_playlists()
    {
        _prefs.SetString("Playlist 1Atmosphere", "Rain Heavy");
        var store = new SavedMixStore(_prefs, _log);
        Assert.Equal(SavedMixStoreResult.Done, store.Save(Tavern()));
        // Covers the edges: no channels at all, and volumes at both ends of the range, where 0
        // must not be taken for a missing value.
        Assert.Equal(SavedMixStoreResult.Done, store.Save(new SavedMix("Silence", null, null, 0, 1, 0.5f)));

        var again = new SavedMixStore(_prefs, _log);

        Assert.Equal([Tavern(), new SavedMix("Silence", null, null, 0, 1, 0.5f)], again.Scenes);
        // Playlists live in the same preferences under their own keys, and saving scenes must
        // leave them as they were.
        Assert.Equal("Rain Heavy", _prefs.GetString("Playlist 1Atmosphere"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Names_are_trimmed_and_compared_without_case_so_saving_again_replaces_in_place()
    {
        var store = new SavedMixStore(_prefs, _log);
        store.Save(Tavern());
        store.Save(Tavern("Forest"));

        // "  tavern " is trimmed to "tavern" and matches "Tavern", so it takes the first place
        // instead of being added after "Forest". The new spelling wins.
        store.Save(Tavern("  tavern ") with { MusicVolume = 1 });

        Assert.Equal(["tavern", "Forest"], store.Scenes.Select(s => s.Name));
        Assert.Equal(1, store.Find("TAVERN")!.MusicVolume);
    }

    /// <summary>
    /// "forest" collides with the other scene in spite of its case, while "TAVERN" is the scene's
    /// own name and so only changes the spelling. Refused or not, a rename never alters the count.
    /// </summary>
    [Theory]
    [InlineData("", SavedMixStoreResult.NameEmpty)]
    [InlineData("   ", SavedMixStoreResult.NameEmpty)]
    [InlineData("forest", SavedMixStoreResult.NameTaken)]
    [InlineData("Inn", SavedMixStoreResult.Done)]
    [InlineData("TAVERN", SavedMixStoreResult.Done)]
    public void A_rename_needs_a_name_no_other_scene_has(string newName, SavedMixStoreResult expected)
    {
        var store = new SavedMixStore(_prefs, _log);
        store.Save(Tavern());
        store.Save(Tavern("Forest"));

        Assert.Equal(expected, store.Rename("Tavern", newName));
        Assert.Equal(2, store.Scenes.Count);
    }

    [Fact]
    public void Twenty_scenes_fit_a_twenty_first_is_refused_and_a_deleted_one_makes_room()
    {
        var store = new SavedMixStore(_prefs, _log);
        for (var i = 0; i < SavedMixStore.MaxScenes; i++)
        {
            Assert.Equal(SavedMixStoreResult.Done, store.Save(Tavern($"Scene {i}")));
        }

        Assert.Equal(SavedMixStoreResult.Full, store.Save(Tavern("One more")));
        // A full store still takes a name it has, since that replaces a scene. Only a delete makes
        // room for "One more".
        Assert.Equal(SavedMixStoreResult.Done, store.Save(Tavern("Scene 3")));
        Assert.Equal(SavedMixStoreResult.NotFound, store.Delete("Nope"));
        Assert.Equal(SavedMixStoreResult.Done, store.Delete("scene 3"));
        Assert.Equal(SavedMixStoreResult.Done, store.Save(Tavern("One more")));
        Assert.Equal(SavedMixStore.MaxScenes, new SavedMixStore(_prefs, _log).Scenes.Count);
    }

    /// <summary>
    /// These rows fail as a whole: no JSON, an array at the root, an unknown format number, a
    /// repeated key, and very deep nesting. The last is refused with the full list, not as one bad
    /// scene.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":2,\"scenes\":[]}")]
    [InlineData("{\"format\":1,\"format\":1,\"scenes\":[]}")]
    [InlineData("{\"format\":1,\"scenes\":[[[[[[[[[[1]]]]]]]]]]}")]
    public void An_unreadable_stored_list_is_kept_aside_said_once_and_the_list_starts_empty(string stored)
    {
        _prefs.SetString(SavedMixStore.Key, stored);
        // The place for unreadable text is already taken, so the new text must go under the next
        // key, ending in ".2", and not overwrite the earlier one.
        _prefs.SetString(SavedMixStore.UnreadableKey, "set aside in an earlier run");

        var store = new SavedMixStore(_prefs, _log);
        // Saving replaces the text under the main key. The broken text must have been set aside
        // before this, or it would be lost.
        store.Save(Tavern());

        Assert.Equal("set aside in an earlier run", _prefs.GetString(SavedMixStore.UnreadableKey));
        Assert.Equal(stored, _prefs.GetString(SavedMixStore.UnreadableKey + ".2"));
        Assert.Equal("The saved scenes could not be read; they are kept aside in the preference file, and the list of scenes starts empty.", store.ReadProblem);
        Assert.Single(_lines.Lines, l => l.StartsWith("Saved scenes: the stored list could not be read", StringComparison.Ordinal));
        var again = new SavedMixStore(_prefs, _log);
        Assert.Equal(["Tavern"], again.Scenes.Select(s => s.Name));
        Assert.Null(again.ReadProblem);
    }

    /// <summary>
    /// Each row spoils one scene in its own way, such as a name equal to "Forest" once trimmed and
    /// compared without case, a channel or queue track lacking a needed field, or a value of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\"}")]
    [InlineData("{\"name\":\"  forest \"}")]
    [InlineData("{\"name\":\"B\",\"music\":{\"position\":3}}")]
    [InlineData("{\"name\":7}")]
    [InlineData("{\"name\":\"B\",\"musicVolume\":\"NaN\"}")]
    [InlineData("{\"name\":\"B\",\"oneShots\":[{\"sound\":[]}]}")]
    [InlineData("\"a text\"")]
    [InlineData("{\"name\":\"B\",\"queue\":{\"tracks\":\"Valley\"}}")]
    [InlineData("{\"name\":\"B\",\"queue\":{\"tracks\":[{\"sound\":\"Valley\"}]}}")]
    [InlineData("{\"name\":\"B\",\"queue\":[]}")]
    public void One_unreadable_scene_is_left_out_said_once_and_kept_aside_and_the_others_stay(string bad)
    {
        // The bad scene sits between two good ones, so a reader that stopped at the first problem
        // would lose "Inn".
        var stored = "{\"format\":1,\"scenes\":[{\"name\":\"Forest\",\"musicVolume\":0.25}," + bad + ",{\"name\":\"Inn\"}]}";
        _prefs.SetString(SavedMixStore.Key, stored);

        var store = new SavedMixStore(_prefs, _log);

        Assert.Equal(["Forest", "Inn"], store.Scenes.Select(s => s.Name));
        Assert.Equal(0.25f, store.Find("Forest")!.MusicVolume);
        Assert.Equal("One saved scene could not be read and is left out; it is kept aside in the preference file.", store.ReadProblem);
        // The entire stored text is set aside, not only the bad scene. A second store then reports
        // nothing, even though no save was made in between.
        Assert.Equal(stored, _prefs.GetString(SavedMixStore.UnreadableKey));
        var again = new SavedMixStore(_prefs, _log);
        Assert.Equal(["Forest", "Inn"], again.Scenes.Select(s => s.Name));
        Assert.Null(again.ReadProblem);
    }

    /// <summary>
    /// The limit governs what is shown and what can be added, not what is kept; dropping the
    /// surplus on a write would destroy stored scenes.
    /// </summary>
    [Fact]
    public void Scenes_stored_beyond_the_twenty_shown_are_kept_through_a_rename_and_a_delete_and_shown_as_room_is_made()
    {
        var all = string.Join(",", Enumerable.Range(0, 1000).Select(i => $"{{\"name\":\"Scene {i}\"}}"));
        _prefs.SetString(SavedMixStore.Key, "{\"format\":1,\"scenes\":[" + all + "]}");
        var store = new SavedMixStore(_prefs, _log);
        Assert.Equal(SavedMixStore.MaxScenes, store.Scenes.Count);

        // "scene 999" lies far beyond the twenty shown, yet its name still counts as taken.
        Assert.Equal(SavedMixStoreResult.NameTaken, store.Rename("Scene 0", "scene 999"));
        Assert.Equal(SavedMixStoreResult.Done, store.Rename("Scene 0", "First"));
        Assert.Equal(SavedMixStoreResult.Done, store.Delete("Scene 1"));

        // After the rename and the delete the shown ones are "First" and "Scene 2" to "Scene 20":
        // 1 and 19, again twenty. The text holds 1000 less the one deleted, 999.
        Assert.Equal("Scene 20", store.Scenes[^1].Name);
        var again = new SavedMixStore(_prefs, _log);
        Assert.Equal(SavedMixStore.MaxScenes, again.Scenes.Count);
        Assert.Equal(["First", "Scene 2"], again.Scenes.Take(2).Select(s => s.Name));
        Assert.Equal(999, System.Text.Json.Nodes.JsonNode.Parse(_prefs.GetString(SavedMixStore.Key))!["scenes"]!.AsArray().Count);
    }

    /// <summary>
    /// Invisible characters could make two names look alike or turn their direction. In the third
    /// row the bell and the joiner vanish, the tab becomes a space and runs of spaces shrink to
    /// one. The second row has nothing left and is refused as empty.
    /// </summary>
    [Theory]
    [InlineData("\u202EnrevaT\uFEFF", "nrevaT")]
    [InlineData("\uFEFF\u200B\u2066", "")]
    [InlineData("Inn\u0007 \u200D of\tthe  Crow", "Inn of the Crow")]
    public void Control_and_format_characters_are_stripped_from_a_scene_name(string typed, string stored)
    {
        var store = new SavedMixStore(_prefs, _log);

        var result = store.Save(Tavern(typed));

        Assert.Equal(stored.Length == 0 ? SavedMixStoreResult.NameEmpty : SavedMixStoreResult.Done, result);
        Assert.Equal(stored.Length == 0 ? [] : [stored], store.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void Stored_volumes_and_positions_out_of_range_are_brought_back_into_it()
    {
        _prefs.SetString(SavedMixStore.Key, "{\"format\":1,\"scenes\":[{\"name\":\"A\",\"atmosphere\":{\"sound\":\"Barn\",\"position\":-4},\"atmosphereVolume\":7,\"effectVolume\":-1}]}");

        var a = Assert.Single(new SavedMixStore(_prefs, _log).Scenes);

        // Position -4 becomes 0, volume 7 becomes 1 and -1 becomes 0. The music volume is absent
        // and takes the default of 0.5.
        Assert.Equal(new SavedMix("A", new SavedChannel("Barn", 0), null, 1, 0, 0.5f), a);
    }

    [Fact]
    public void A_scene_stored_before_queues_loads_without_one_and_a_stored_queue_comes_back_with_odd_values_held_in_range()
    {
        // As the app wrote scenes before it had a queue.
        _prefs.SetString(SavedMixStore.Key, "{\"format\":1,\"scenes\":[{\"name\":\"Old\",\"atmosphere\":null,\"music\":{\"sound\":\"Valley of The Moon\",\"position\":61.25},\"atmosphereVolume\":0.4,\"effectVolume\":0.7,\"musicVolume\":0.3,\"oneShots\":null}]}");
        var old = new SavedMixStore(_prefs, _log).Scenes.Single();
        // A scene without a queue field must load as before, with null for the queue and no
        // complaint.
        Assert.Equal(Tavern("Old") with { Atmosphere = null }, old);
        Assert.Null(old.Queue);

        var queue = new Taleharp.Music.MusicQueueState([new("Music", "A"), new("Music", "B")], Taleharp.Music.QueueMode.Shuffle, 1, 2.5);
        var store = new SavedMixStore(_prefs, _log);
        store.Save(Tavern() with { Queue = queue });
        var back = new SavedMixStore(_prefs, _log).Find("Tavern")!.Queue!;
        // The tracks are compared item by item on their own, and the plain values together in the
        // line below.
        Assert.Equal(queue.Tracks, back.Tracks);
        Assert.Equal((queue.Mode, queue.Position, queue.CrossfadeSeconds), (back.Mode, back.Position, back.CrossfadeSeconds));

        _prefs.SetString(SavedMixStore.Key, "{\"format\":1,\"scenes\":[{\"name\":\"Odd\",\"queue\":{\"tracks\":[{\"category\":\"Music\",\"sound\":\"A\"}],\"mode\":\"Loud\",\"position\":9,\"crossfade\":99}}]}");
        var odd = new SavedMixStore(_prefs, _log).Scenes.Single().Queue!;
        // An unknown mode falls back to RepeatAll, position 9 becomes 0, the only index a single
        // track allows, and a crossfade of 99 is cut to 10 seconds. Odd values alone do not cost
        // the scene its queue.
        Assert.Equal((Taleharp.Music.QueueMode.RepeatAll, 0, 10.0), (odd.Mode, odd.Position, odd.CrossfadeSeconds));
    }
}
