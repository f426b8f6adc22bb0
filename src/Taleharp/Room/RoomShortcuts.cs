using Taleharp.Browser;
using Taleharp.Mix;
using Taleharp.Playback;
using Taleharp.Search;
using Taleharp.Shell;
using Taleharp.Ui;

namespace Taleharp.Room;

/// <summary>
/// The room's keyboard: Space pauses what sounds and resumes it, 1 2 3 toggle the atmosphere,
/// effect and music channels (through the audio manager's buttons, so the clip tracker knows),
/// the arrows and Enter walk and play the rows of the shown list, Ctrl+F goes to search, F1 or
/// "?" shows the shortcuts, M mutes, Esc closes the topmost panel, else stops the cue, else clears the search, and
/// Shift+Esc stops everything. A focused text field takes the keys first, so none of this fires while typing.
/// </summary>
public sealed class RoomShortcuts : Component, IKeyHandler
{
    public required AudioManager audio;

    public required SoundSearchBox search;

    public required MasterVolumeControl master;

    public required UiNode helpPanel;

    public required RowCursor rows;

    public required UIManagerSoundRoom ui;

    public required CuePlayer cue;

    /// <summary>The panels Esc closes, lowest first; each with what closes it as its own close button does.</summary>
    public List<(UiNode Panel, Action Close)> panels = [];

    /// <summary>The stop-all button's action.</summary>
    public Action stopAll = static () => { };

    /// <summary>The music queue's previous and next, on Left and Right; false while no queue plays, and the key goes on.</summary>
    public Func<bool> previousTrack = static () => false;

    public Func<bool> nextTrack = static () => false;

    private readonly List<int> _pausedBySpace = [];

    public bool OnKey(KeyPress key)
    {
        // Under an open panel the list and the search field lie out of reach, as they do for the pointer.
        if (key.Key is Key.Up or Key.Down or Key.PageUp or Key.PageDown or Key.Home or Key.End or Key.Enter or Key.F
            && panels.Exists(p => p.Panel.ActiveInHierarchy))
        {
            return false;
        }

        switch (key.Key)
        {
            case Key.Space:
                PauseOrResume();
                return true;
            case Key.Digit1 or Key.Digit2 or Key.Digit3:
                Toggle(key.Key - Key.Digit1);
                return true;
            case Key.F when key.Control:
                search.Focus();
                return true;
            case Key.F1:
            case Key.Slash:
                helpPanel.SetActive(!helpPanel.ActiveSelf);
                return true;
            case Key.Left:
                return previousTrack();
            case Key.Right:
                return nextTrack();
            case Key.M when !key.Control:
                master.ToggleMute();
                return true;
            case Key.Escape when key.Shift:
                stopAll();
                return true;
            case Key.Escape:
                Escape();
                return true;
            case Key.Up:
                return rows.Move(-1);
            case Key.Down:
                return rows.Move(1);
            case Key.PageUp:
                return rows.Move(-10);
            case Key.PageDown:
                return rows.Move(10);
            case Key.Home:
                return rows.ToFirst();
            case Key.End:
                return rows.ToLast();
            case Key.Enter:
                return rows.PlayHighlighted();
            default:
                return false;
        }
    }

    private SoundChannel[] Channels => [audio.atmoPlayer, audio.sfxPlayer, audio.musicPlayer];

    private void Escape()
    {
        for (var i = panels.Count - 1; i >= 0; i--)
        {
            if (panels[i].Panel.ActiveInHierarchy)
            {
                panels[i].Close();
                return;
            }
        }

        // Then the system's menus and pages drawn over the room, the one on top first; the room
        // panel beside the list waits until the search is cleared.
        if (OverlayOpen() && ui.CloseTopmostPanel())
        {
            return;
        }

        // The cue was started from a row of the list: what lies above the list closes first, and
        // the cue stops before the search is cleared, which would take its row away while it sounds.
        if (cue.Stop())
        {
            return;
        }

        if (search.IsSearching || search.field.Text.Length > 0)
        {
            search.Clear();
            return;
        }

        // With nothing left to close Esc does nothing: stopping the mix takes its own key, never a press too many.
        ui.CloseTopmostPanel();
    }

    private bool OverlayOpen() =>
        ui.playlistMenu.ActiveInHierarchy || ui.debugConsole.ActiveInHierarchy || ui.settingsPage.ActiveInHierarchy;

    // What Space paused it resumes.
    private void PauseOrResume()
    {
        var channels = Channels;
        var sounding = Enumerable.Range(0, channels.Length).Where(i => channels[i].IsPlaying).ToList();
        if (sounding.Count > 0)
        {
            _pausedBySpace.Clear();
            _pausedBySpace.AddRange(sounding);
            foreach (var i in sounding)
            {
                Pause(i);
            }

            return;
        }

        // Nothing paused by Space (a digit or stop-all silenced the mix): the looping channels
        // come back; an effect that had ended stays quiet rather than start over.
        IEnumerable<int> resume = _pausedBySpace.Count > 0 ? _pausedBySpace : [0, 2];
        foreach (var i in resume.ToList())
        {
            if (channels[i].Clip is not null)
            {
                Play(i);
            }
        }

        _pausedBySpace.Clear();
    }

    private void Toggle(int channel)
    {
        _pausedBySpace.Clear();
        if (Channels[channel].IsPlaying)
        {
            Pause(channel);
        }
        else if (Channels[channel].Clip is not null)
        {
            Play(channel);
        }
    }

    private void Pause(int channel)
    {
        switch (channel)
        {
            case 0:
                audio.OnClick_pauseAtmo();
                break;
            case 1:
                audio.OnClick_pauseSFX();
                break;
            default:
                audio.OnClick_pauseMusic();
                break;
        }
    }

    private void Play(int channel)
    {
        switch (channel)
        {
            case 0:
                audio.OnClick_PlayAtmo();
                break;
            case 1:
                audio.OnClick_PlaySFX();
                break;
            default:
                audio.OnClick_PlayMusic();
                break;
        }
    }
}
