/*
 * Serves a remote control by acting on the live room: commands go to the same mixer, strips, cue,
 * queue and one-shots that the room holds, and WriteState and WriteSearch report as JSON. It keeps
 * no copy of the room's state, so each report is read afresh. Sound and category texts from the
 * remote are first resolved through Known or ChannelOf, and a text that matches nothing ends the
 * command with false before the room is touched. The names that WriteState and WriteSearch give
 * out are the ones the commands take back.
 */
using System.Text.Json;
using Taleharp.Catalogue;
using Taleharp.Room;
using Taleharp.Search;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Desktop.Remote;

/// <summary>The remote's commands on the built room, each as the room's own button does it.</summary>
public sealed class RoomRemoteMix(SoundRoom room, Scene scene) : IRemoteMix
{

    public void WriteState(Utf8JsonWriter json)
    {
        var extras = room.Extras;
        var clips = scene.Services.Clips;
        json.WriteStartObject();
        json.WriteStartArray("scenes");
        foreach (var saved in extras.Mixer.Store.Scenes)
        {
            json.WriteStringValue(saved.Name);
        }

        json.WriteEndArray();
        json.WriteStartArray("channels");
        foreach (var strip in room.Audio.Strips)
        {
            json.WriteStartObject();
            json.WriteString("category", strip.Category.ToString());
            // A channel without a clip gives an empty name rather than null. The name tells what
            // is loaded and "sounding" whether it runs, so a loaded clip that is not playing has a
            // name with "sounding" false.
            json.WriteString("playing", strip.Channel.Clip is null ? "" : ChannelNowPlaying.NameOf(strip.Channel.Clip, clips));
            json.WriteBoolean("sounding", strip.Channel.IsPlaying);
            // The float widens to a double before rounding, so a slider at 0.7f, which is about
            // 0.69999999 as a double, is written as 0.7.
            json.WriteNumber("volume", Math.Round(strip.VolumeSlider.Value, 3));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber("master", Math.Round(extras.Master.slider.Value, 3));
        json.WriteBoolean("muted", extras.Master.IsMuted);
        json.WriteBoolean("stopping", extras.StopAll.IsFading);
        // The property is written in both cases, as an object or as null, so a reader finds "cue"
        // in every state.
        if (extras.Cue.Cueing is { } cue)
        {
            json.WriteStartObject("cue");
            json.WriteString("category", cue.Category.ToString());
            json.WriteString("name", cue.Name);
            json.WriteEndObject();
        }
        else
        {
            json.WriteNull("cue");
        }

        json.WriteStartArray("oneShots");
        foreach (var shot in extras.OneShots.ArmedOneShots)
        {
            json.WriteStartObject();
            json.WriteString("name", shot.Settings.SoundName);

            // Whole seconds: the state changes, and is pushed, once a second while one is armed.
            json.WriteNumber("nextIn", Math.Ceiling(shot.SecondsToNext));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        // Adds its "queue" property to the object still open here, so it has to run before the
        // closing WriteEndObject.
        WriteQueue(json);
        json.WriteEndObject();
    }

    /// <summary>The music queue: its tracks, mode, the one that plays (from 0 in the list, and as the strip counts it) and the crossfade; null while none plays.</summary>
    private void WriteQueue(Utf8JsonWriter json)
    {
        var music = room.Extras.Music;
        if (music.State is not { } state)
        {
            json.WriteNull("queue");
            return;
        }

        json.WriteStartObject("queue");
        json.WriteStartArray("tracks");
        foreach (var t in state.Tracks)
        {
            json.WriteStringValue(t.Name);
        }

        json.WriteEndArray();
        json.WriteString("mode", state.Mode.ToString());
        json.WriteNumber("position", state.Position);
        json.WriteString("place", music.PlaceText);
        json.WriteNumber("crossfade", state.CrossfadeSeconds);
        json.WriteEndObject();
    }

    public bool SkipTrack(bool forward) => forward ? room.Extras.Music.Next() : room.Extras.Music.Previous();

    /// <summary>
    /// True means that the sound is known and was asked for, not that it is already heard.
    /// </summary>
    public bool Play(string category, string name)
    {
        if (Known(category, name) is not { } which)
        {
            return false;
        }

        room.Audio.playSound(which, name);
        return true;
    }

    /// <summary>
    /// An unknown sound never reaches the cue; for a known one the answer is the cue's own.
    /// </summary>
    public bool Cue(string category, string name) =>
        Known(category, name) is { } which && room.Extras.Cue.Cue(which, name);

    public void StopCue() => room.Extras.Cue.Stop();

    /// <summary>
    /// Scenes count from 1, in the order WriteState lists them: with three saved, 3 recalls index
    /// 2, while 0 and 4 return false.
    /// </summary>
    public bool RecallScene(int number)
    {
        var scenes = room.Extras.Mixer.Store.Scenes;
        if (number < 1 || number > scenes.Count)
        {
            return false;
        }

        room.Extras.Mixer.Recall(scenes[number - 1]);
        scene.Services.Log.Write($"Scene recalled from the remote: {scenes[number - 1].Name}");
        return true;
    }

    /// <summary>
    /// Only starts the stop, after the mixer has settled; while the fade runs, WriteState reports
    /// it as "stopping".
    /// </summary>
    public void StopAll()
    {
        room.Extras.Mixer.Settle();
        room.Extras.StopAll.Begin();
    }

    public void Mute(bool? muted)
    {
        var master = room.Extras.Master;
        // Null flips the mute. True or false names the wanted state and toggles only when the
        // master differs, so the same request sent twice does not undo itself.
        if (muted is null || muted != master.IsMuted)
        {
            master.ToggleMute();
        }
    }

    public void SetMaster(float volume) => room.Extras.Master.slider.Value = volume;

    /// <summary>
    /// A null volume or playing leaves that part as it is. The result tells only whether the
    /// category was recognised.
    /// </summary>
    public bool SetChannel(string category, float? volume, bool? playing)
    {
        if (ChannelOf(category) is not { } which)
        {
            return false;
        }

        var strip = room.Audio.Strip(which);
        // The volume is set before the play or pause below, so a request with both starts the
        // channel at its new level.
        if (volume is { } v)
        {
            strip.VolumeSlider.Value = v;
        }

        // Asking an empty channel to play does nothing, yet the method still returns true.
        if (playing == true && strip.Channel.Clip is not null)
        {
            room.Audio.PlayChannel(which);
        }
        else if (playing == false)
        {
            room.Audio.PauseChannel(which);
        }

        return true;
    }

    public bool Disarm(string name)
    {
        var oneShots = room.Extras.OneShots;
        // The name must match exactly, case included; this check supplies the false answer for a
        // sound that is not armed.
        if (!oneShots.ArmedOneShots.Any(a => a.Settings.SoundName == name))
        {
            return false;
        }

        oneShots.Disarm(name);
        return true;
    }

    /// <summary>
    /// Writes a bare array of at most 40 finds, in the order the search yields them. Each category
    /// is written by the name that ChannelOf reads back, so a find can be passed straight to Play
    /// or Cue.
    /// </summary>
    public void WriteSearch(string query, Utf8JsonWriter json)
    {
        json.WriteStartArray();
        foreach (var found in Search().Find(query).Take(40))
        {
            json.WriteStartObject();
            json.WriteString("category", found.Category.ToString());
            json.WriteString("name", found.Name);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }

    /// <summary>The sound's category, when the catalogue or the own sounds have it.</summary>
    private Category? Known(string category, string name) =>
        ChannelOf(category) is { } which
            && (SoundCatalogue.AllSounds().Any(s => s.Category == which && s.Name == name) || room.OwnSounds?.Library.Find(which.Key(), name) is not null)
            ? which
            : null;

    /// <summary>A category by its name ("Effects") or its sound type ("SFX").</summary>
    private static Category? ChannelOf(string name) =>
        Categories.All.Cast<Category?>().FirstOrDefault(c => c.ToString() == name) ?? (Categories.TryParse(name, out var type) ? type : null);

    // The catalogue and the own sounds as they are now: a few hundred names, cheap to index per search.
    private SoundSearch Search() =>
        new(SoundCatalogue.AllSounds().Concat((room.OwnSounds?.Library.Sounds ?? []).Select(s => (Categories.Of(s.SoundType), s.Name))));
}
