/*
 * Turns the game master's scenes into one JSON text and back, and keeps names clean and unique and
 * volumes in range. The constructor reads the stored text once; after that Find and Scenes answer
 * from memory, and a Save, Rename or Delete that succeeds changes the lists and then writes the
 * whole text again. Reading mends values out of range but throws on a wrong shape, which Read
 * turns into a scene left out or a list set aside. The node readers and writers form pairs that
 * must agree on property names; LastSessionFormat shares them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Taleharp.Mix;
using Taleharp.Music;
using Taleharp.Platform;

namespace Taleharp.Mixes;

/// <summary>
/// The saved scenes (with the one-shots armed in each), kept in the preference store beside the playlists under one key of their own
/// (no playlist name and category can make it), as one JSON text, so a save writes them all at
/// once with the rest of the file. A stored text that cannot be read, whole or in part, is kept
/// aside under <see cref="UnreadableKey"/> (or a numbered key after it), never overwritten; the
/// scenes that can be read stay, and <see cref="ReadProblem"/> says what was set aside. Scenes
/// stored beyond the <see cref="MaxScenes"/> shown are kept and written back with every save.
/// </summary>
public sealed class SavedMixStore
{
    /// <summary>
    /// Changing this key would leave the scenes already stored unfound.
    /// </summary>
    public const string Key = "Taleharp.Scenes";
    public const string UnreadableKey = "Taleharp.Scenes.Unreadable";
    public const int MaxScenes = 20;
    public const int MaxNameLength = 60;

    /// <summary>
    /// Root refuses any other number, so raising this without also reading the old one would set
    /// every stored list aside. LastSessionFormat counts its own format separately.
    /// </summary>
    private const int Format = 1;

    private readonly PrefStore _prefs;
    private readonly PlatformLog _log;
    /// <summary>
    /// Holds at most MaxScenes once the constructor is done. Names are unique under SameName across
    /// this list and the one beyond it, and the other list has entries only while this one is full.
    /// </summary>
    private readonly List<SavedMix> _scenes;

    // Stored beyond the ones shown (a file from a newer version, a hand-made one): never dropped.
    private readonly List<SavedMix> _beyond = [];

    public SavedMixStore(PrefStore prefs, PlatformLog log)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        // Read returns every readable scene, however many; the split into shown and beyond comes
        // after it, so that nothing is dropped on the way.
        _scenes = Read();
        if (_scenes.Count > MaxScenes)
        {
            _beyond.AddRange(_scenes.Skip(MaxScenes));
            _scenes.RemoveRange(MaxScenes, _scenes.Count - MaxScenes);
            _log.Write($"Saved scenes: {_beyond.Count} stored beyond the {MaxScenes} shown are kept, and shown as others are deleted.");
        }
    }

    /// <summary>
    /// The live list, not a copy: a save or delete shows in it at once, and one made while a caller
    /// is enumerating it would break the enumeration.
    /// </summary>
    public IReadOnlyList<SavedMix> Scenes => _scenes;

    /// <summary>What of the stored scenes could not be read and was set aside, for the user; none when all was read.</summary>
    public string? ReadProblem { get; private set; }

    /// <summary>
    /// Looks only among the shown scenes; a name that only a scene beyond them has gives null.
    /// </summary>
    public SavedMix? Find(string name) => _scenes.Find(s => SameName(s.Name, name));

    /// <summary>Saves the scene under its name, in place of one of the same name, or as the last.</summary>
    public SavedMixStoreResult Save(SavedMix scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var name = Clean(scene.Name);
        if (name.Length == 0)
        {
            return SavedMixStoreResult.NameEmpty;
        }

        // Cleaned before storing, so the file holds what a later Read would make of it. Volumes
        // must be finite here, as JSON has no number for NaN. The caller's record is untouched,
        // since "with" makes a new one.
        scene = scene with { Name = name, AtmosphereVolume = Volume(scene.AtmosphereVolume), EffectVolume = Volume(scene.EffectVolume), MusicVolume = Volume(scene.MusicVolume) };
        var at = _scenes.FindIndex(s => SameName(s.Name, name));
        // Looked for before the limit is checked, so a full list can still be saved over. A
        // replaced scene keeps its place in the list.
        if (at >= 0)
        {
            _scenes[at] = scene;
        }
        else if (_scenes.Count >= MaxScenes)
        {
            // Scenes beyond the shown ones exist only when the list is full, so a new scene that
            // shares a name with one of them also ends here and no duplicate arises.
            return SavedMixStoreResult.Full;
        }
        else
        {
            _scenes.Add(scene);
        }

        Write();
        return SavedMixStoreResult.Done;
    }

    public SavedMixStoreResult Rename(string name, string newName)
    {
        var at = _scenes.FindIndex(s => SameName(s.Name, name));
        if (at < 0)
        {
            return SavedMixStoreResult.NotFound;
        }

        var clean = Clean(newName);
        if (clean.Length == 0)
        {
            return SavedMixStoreResult.NameEmpty;
        }

        // A match with the scene itself is allowed, so "tavern" can become "Tavern". The scenes
        // beyond count too: a second scene of the same name would be refused at the next Read.
        if ((_scenes.FindIndex(s => SameName(s.Name, clean)) is var other && other >= 0 && other != at) || _beyond.Exists(s => SameName(s.Name, clean)))
        {
            return SavedMixStoreResult.NameTaken;
        }

        _scenes[at] = _scenes[at] with { Name = clean };
        Write();
        return SavedMixStoreResult.Done;
    }

    public SavedMixStoreResult Delete(string name)
    {
        if (_scenes.RemoveAll(s => SameName(s.Name, name)) == 0)
        {
            return SavedMixStoreResult.NotFound;
        }

        // The freed place goes to the first scene beyond, at the end of the list. This keeps the
        // stored order and the rule that scenes wait beyond only while the shown list is full.
        if (_beyond.Count > 0)
        {
            _scenes.Add(_beyond[0]);
            _beyond.RemoveAt(0);
        }

        Write();
        return SavedMixStoreResult.Done;
    }

    // Names are compared as the user reads them: "Tavern" and "tavern " are one scene.
    private static bool SameName(string a, string b) => string.Equals(Clean(a), Clean(b), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Gives the one form in which names are stored and compared; null gives an empty name, which
    /// callers refuse. White space passes the filter even when it is a control character, so a tab
    /// still parts two words: " Dark\tTavern " becomes "Dark Tavern", not "DarkTavern".
    /// </summary>
    private static string Clean(string? name)
    {
        // Control and format characters (a right-to-left override, a byte-order mark) are invisible or
        // turn the text around: a name is what the user can read.
        var visible = new string([.. (name ?? "").Where(c => char.IsWhiteSpace(c) || (!char.IsControl(c) && char.GetUnicodeCategory(c) != UnicodeCategory.Format))]);
        var text = string.Join(' ', visible.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        // Names that differ only after the first 60 characters are therefore the same name. The
        // trim removes a space left at the cut, so cleaning a name twice changes nothing more.
        return text.Length <= MaxNameLength ? text : text[..MaxNameLength].TrimEnd();
    }

    /// <summary>
    /// 1.7 becomes 1 and -0.2 becomes 0, while NaN and both infinities become 0.5. The finite check
    /// is needed because Math.Clamp hands NaN back as it is.
    /// </summary>
    internal static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;

    private List<SavedMix> Read()
    {
        var text = _prefs.GetString(Key);
        // An empty text counts as no scenes, with no problem reported.
        if (text.Length == 0)
        {
            return [];
        }

        JsonArray list;
        try
        {
            list = Root(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            // Set aside before the key is deleted below, so the text is under one key or the other
            // at each step.
            var aside = SetAside(text);
            _log.Write($"Saved scenes: the stored list could not be read ({e.Message}); it is kept aside under \"{aside}\" and the list starts empty.");
            ReadProblem = "The saved scenes could not be read; they are kept aside in the preference file, and the list of scenes starts empty.";
            // With the key gone, the next start finds no list and does not report the same problem
            // again.
            _prefs.DeleteKey(Key);
            return [];
        }

        var scenes = new List<SavedMix>();
        var why = new List<string>();
        foreach (var item in list)
        {
            // Each scene has a try of its own, so a bad one costs only itself.
            try
            {
                var scene = Scene(item);
                // Compared after cleaning: of "Tavern" and "tavern " the first stays and the
                // second counts as unreadable.
                if (scenes.Exists(s => SameName(s.Name, scene.Name)))
                {
                    throw new InvalidDataException($"a second scene named \"{scene.Name}\"");
                }

                scenes.Add(scene);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
            {
                why.Add(e.Message);
            }
        }

        if (why.Count > 0)
        {
            // The readable scenes stay; the text as it was is kept, since the next save leaves the others out.
            var aside = SetAside(text);
            // The count covers all refused scenes, but at most three different reasons are logged,
            // which keeps a badly damaged list to one short line.
            _log.Write($"Saved scenes: {why.Count} stored scenes could not be read ({string.Join("; ", why.Distinct().Take(3))}); the stored list as it was is kept under \"{aside}\".");
            ReadProblem = why.Count == 1
                ? "One saved scene could not be read and is left out; it is kept aside in the preference file."
                : $"{why.Count} saved scenes could not be read and are left out; they are kept aside in the preference file.";
        }

        if (why.Count > 0)
        {
            // Rewrites the list without the refused scenes, so the next start does not report them
            // again. The scenes are passed in because the field is not assigned until Read
            // returns; they still include those beyond MaxScenes.
            Write(scenes);
        }

        return scenes;
    }

    /// <summary>Keeps a text under the first unreadable-scenes key that is free: one set aside before is never written over.</summary>
    private string SetAside(string text)
    {
        var key = UnreadableKey;
        // Stops at a free key or at one that already holds this very text, so the same text is not
        // stored twice. With other texts under the plain key and under ".2", it goes to ".3".
        for (var i = 2; _prefs.HasKey(key) && _prefs.GetString(key) != text; i++)
        {
            key = UnreadableKey + "." + i.ToString(CultureInfo.InvariantCulture);
        }

        _prefs.SetString(key, text);
        return key;
    }

    private static JsonArray Root(string text)
    {
        // A scene's queue nests deepest, at six levels: root, scene list, scene, queue, track
        // list, track. A new level in the form has to stay within MaxDepth. A property given twice
        // is refused rather than one of the two being picked.
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 8 }) as JsonObject
            ?? throw new InvalidDataException("not an object");
        // A missing format gives null, which differs from Format and is refused too.
        if (root["format"]?.GetValue<int>() != Format || root["scenes"] is not JsonArray list)
        {
            throw new InvalidDataException("unknown format");
        }

        return list;
    }

    /// <summary>
    /// Throws on a wrong shape or type, and Read then leaves the scene out. A missing volume
    /// becomes 0.5 and a missing channel is silent, so neither costs the scene.
    /// </summary>
    private static SavedMix Scene(JsonNode? item)
    {
        var o = item as JsonObject ?? throw new InvalidDataException("a scene that is not an object");
        var name = Clean(o["name"]?.GetValue<string>());
        if (name.Length == 0)
        {
            throw new InvalidDataException("a scene without a name");
        }

        return new SavedMix(
            name,
            Channel(o["atmosphere"]),
            Channel(o["music"]),
            Volume(o["atmosphereVolume"]?.GetValue<float>() ?? 0.5f),
            Volume(o["effectVolume"]?.GetValue<float>() ?? 0.5f),
            Volume(o["musicVolume"]?.GetValue<float>() ?? 0.5f),
            OneShots(o["oneShots"]),
            Queue(o["queue"]));
    }

    /// <summary>A stored queue holds at most this many tracks; more is no list a hand made.</summary>
    public const int MaxQueueTracks = 5000;

    /// <summary>
    /// Null means no queue was kept. A wrong shape throws and so refuses the whole scene or session
    /// around it, while a bad mode, position or crossfade is replaced by a usable one.
    /// </summary>
    internal static MusicQueueState? Queue(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }

        var o = node as JsonObject ?? throw new InvalidDataException("a queue that is not an object");
        var list = o["tracks"] as JsonArray ?? throw new InvalidDataException("a queue without tracks");
        if (list.Count > MaxQueueTracks)
        {
            throw new InvalidDataException($"a queue of more than {MaxQueueTracks} tracks");
        }

        var tracks = new List<QueueTrack>();
        foreach (var item in list)
        {
            var t = item as JsonObject ?? throw new InvalidDataException("a queued track that is not an object");
            tracks.Add(new QueueTrack(
                t["category"]?.GetValue<string>() ?? throw new InvalidDataException("a queued track without a category"),
                t["sound"]?.GetValue<string>() ?? throw new InvalidDataException("a queued track without a sound")));
        }

        var modeText = o["mode"]?.GetValue<string>();
        // Enum.TryParse also accepts numbers as text, even ones no mode has, hence the IsDefined
        // check.
        var mode = Enum.TryParse<QueueMode>(modeText, ignoreCase: false, out var m) && Enum.IsDefined(m) ? m : QueueMode.RepeatAll;
        var position = o["position"]?.GetValue<int>() ?? 0;
        var fade = o["crossfade"]?.GetValue<double>() ?? 3;
        // With five tracks, position 7 starts again at 0; a crossfade of 25 becomes 10 and one of
        // -1 becomes 0.
        return new MusicQueueState(tracks, mode, position >= 0 && position < tracks.Count ? position : 0, double.IsFinite(fade) ? Math.Clamp(fade, 0, 10) : 3);
    }

    internal static JsonObject? QueueNode(MusicQueueState? q)
    {
        if (q is null)
        {
            return null;
        }

        var tracks = new JsonArray();
        foreach (var t in q.Tracks)
        {
            tracks.Add(new JsonObject { ["category"] = t.Category, ["sound"] = t.Name });
        }

        // The mode is stored by name, so renaming a QueueMode member makes stored queues fall back
        // to RepeatAll. MixRecall puts the user's own crossfade in place of the stored one on a
        // recall.
        return new JsonObject { ["tracks"] = tracks, ["mode"] = q.Mode.ToString(), ["position"] = q.Position, ["crossfade"] = q.CrossfadeSeconds };
    }

    internal static List<OneShotSettings>? OneShots(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }

        var list = node as JsonArray ?? throw new InvalidDataException("one-shots that are not a list");
        var shots = new List<OneShotSettings>();
        foreach (var item in list)
        {
            var o = item as JsonObject ?? throw new InvalidDataException("a one-shot that is not an object");
            var sound = o["sound"]?.GetValue<string>() ?? throw new InvalidDataException("a one-shot without a sound");
            var shot = new OneShotSettings(
                sound,
                o["minInterval"]?.GetValue<double>() ?? 20,
                o["maxInterval"]?.GetValue<double>() ?? 60,
                o["minVolume"]?.GetValue<float>() ?? 0.6f,
                o["maxVolume"]?.GetValue<float>() ?? 1f,
                o["pan"]?.GetValue<float>() ?? 0.6f);
            // MixRecall compares armed one-shots with the Checked form of the wanted ones, so the
            // settings are kept in that form from the start.
            shots.Add(shot.Checked());
        }

        // An empty list reads as null, matching OneShotsNode, which writes null for one: "no
        // one-shots" has a single form.
        return shots.Count > 0 ? shots : null;
    }

    internal static JsonArray? OneShotsNode(IReadOnlyList<OneShotSettings>? shots)
    {
        if (shots is not { Count: > 0 })
        {
            return null;
        }

        var list = new JsonArray();
        foreach (var s in shots)
        {
            list.Add(new JsonObject
            {
                ["sound"] = s.SoundName,
                ["minInterval"] = s.MinIntervalSeconds,
                ["maxInterval"] = s.MaxIntervalSeconds,
                ["minVolume"] = s.MinVolume,
                ["maxVolume"] = s.MaxVolume,
                ["pan"] = s.PanWidth,
            });
        }

        return list;
    }

    internal static SavedChannel? Channel(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }

        var o = node as JsonObject ?? throw new InvalidDataException("a channel that is not an object");
        var sound = o["sound"]?.GetValue<string>() ?? throw new InvalidDataException("a channel without a sound");
        var at = o["position"]?.GetValue<double>() ?? 0;
        // A negative or non-finite position becomes 0. There is no upper bound, as the clip's
        // length is unknown here; MixRecall wraps the position once the clip is open, so 130 s in
        // a 60 s clip lands at 10 s.
        return new SavedChannel(sound, double.IsFinite(at) && at > 0 ? at : 0, o["paused"]?.GetValue<bool>() ?? false);
    }

    /// <summary>
    /// Shown scenes first, then those beyond, so the constructor makes the same split at the next
    /// start.
    /// </summary>
    private void Write() => Write(_scenes.Concat(_beyond));

    private void Write(IEnumerable<SavedMix> scenes)
    {
        var list = new JsonArray();
        foreach (var s in scenes)
        {
            list.Add(new JsonObject
            {
                ["name"] = s.Name,
                ["atmosphere"] = ChannelNode(s.Atmosphere),
                ["music"] = ChannelNode(s.Music),
                ["atmosphereVolume"] = s.AtmosphereVolume,
                ["effectVolume"] = s.EffectVolume,
                ["musicVolume"] = s.MusicVolume,
                ["oneShots"] = OneShotsNode(s.OneShots),
                ["queue"] = QueueNode(s.Queue),
            });
        }

        var root = new JsonObject { ["format"] = Format, ["scenes"] = list };
        _prefs.SetString(Key, root.ToJsonString());
    }

    internal static JsonObject? ChannelNode(SavedChannel? c)
    {
        if (c is null)
        {
            return null;
        }

        // Rounded to the millisecond: 12.34567 is stored as 12.346.
        var node = new JsonObject { ["sound"] = c.SoundName, ["position"] = Math.Round(c.PositionSeconds, 3) };
        // Written only when true; Channel reads a missing "paused" as false.
        if (c.Paused)
        {
            node["paused"] = true;
        }

        return node;
    }
}
