using System.Text.Json;

namespace Taleharp.Desktop.Remote;

/// <summary>What the remote can do to the mix; every call is made on the scene's thread.</summary>
public interface IRemoteMix
{
    /// <summary>Writes the mix as it is now: scenes, channels, master, mute, one-shots.</summary>
    void WriteState(Utf8JsonWriter json);

    /// <summary>False when there is no such sound.</summary>
    bool Play(string category, string name);

    /// <summary>Plays the sound in the game master's headphones only; false when there is no such sound.</summary>
    bool Cue(string category, string name);

    void StopCue();

    /// <summary>Recalls the scene at this place in the list, from 1; false when there is none.</summary>
    bool RecallScene(int number);

    void StopAll();

    /// <summary>Mutes or unmutes; none toggles.</summary>
    void Mute(bool? muted);

    /// <summary>The master fader's position, 0 to 1.</summary>
    void SetMaster(float volume);

    /// <summary>False when the channel is unknown.</summary>
    bool SetChannel(string category, float? volume, bool? playing);

    /// <summary>False when the one-shot is not armed.</summary>
    bool Disarm(string name);

    /// <summary>The music queue's next (forward) or previous track; false when no queue plays.</summary>
    bool SkipTrack(bool forward);

    /// <summary>The sounds the search finds, as [{category,name}].</summary>
    void WriteSearch(string query, Utf8JsonWriter json);
}
