/*
 * Runs long random sessions of the sound room on an emulated Android runtime and compares the
 * stored playlists with a model kept alongside. The test alternates between Step, which does one
 * random action, and Broken, which names the first rule that no longer holds. Tap picks a control
 * within reach and has Expect update the model before the press goes in. One random source,
 * started from the seed, makes the choices, so adding or reordering a draw changes the session a
 * seed stands for.
 */
using System.Globalization;
using System.Numerics;
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Media;
using Taleharp.Platform;
using Taleharp.Playlists;
using Taleharp.Testing;
using Taleharp.Tests.Android;
using Taleharp.Ui;
using Xunit.Abstractions;

namespace Taleharp.Tests.Soak;

/// <summary>
/// Random use of the whole room on the emulated Android runtime, checked against a simple model
/// after every step: taps on whatever shows (rows of every category, tabs, menus, play and
/// pause, playlist adds and removes), sliders, time, focus and pause, safe-area changes. The
/// number of steps is TALEHARP_SOAK_STEPS (a short run by default); a failure names its seed
/// and step so it can be run again.
/// </summary>
public sealed class RoomSoakTests(ITestOutputHelper output)
{
    private const int DefaultSteps = 3000;

    /// <summary>
    /// Each seed becomes a test case with its own room and model.
    /// </summary>
    public static TheoryData<int> Seeds() => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_use_keeps_players_descriptors_and_stored_playlists_as_the_model_says(int seed)
    {
        // A value that is missing, not a whole number, or not above zero falls back to the
        // default.
        var steps = int.TryParse(Environment.GetEnvironmentVariable("TALEHARP_SOAK_STEPS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : DefaultSteps;
        using var soak = new Soak(seed);
        for (var step = 0; step < steps; step++)
        {
            var what = soak.Step();
            if (soak.Broken() is { } broken)
            {
                Assert.Fail($"seed {seed}, step {step} ({what}): {broken}");
            }
        }

        output.WriteLine($"seed {seed}: {steps} steps, {soak.Adds} playlist adds, {soak.Removes} removes, {soak.FocusLosses} focus losses, {soak.Taps} taps");
        // If no playlist had changed, the model would have matched without testing anything.
        Assert.True(soak.Adds > 0 && soak.Removes > 0, "the run should have added to and removed from playlists");
    }

    private sealed class Soak : IDisposable
    {
        private readonly Random _random;
        private readonly EmulatedAndroidFixture _android = new();
        private readonly HeadlessRoom _room;
        /// <summary>
        /// Sound names by playlist and type key, in stored order. A missing key means an empty
        /// playlist.
        /// </summary>
        private readonly Dictionary<string, List<string>> _model = new(StringComparer.Ordinal);
        /// <summary>
        /// The sound whose more button was tapped last. An add leaves it set; the next tap on a
        /// more button replaces it.
        /// </summary>
        private (string Type, string Name)? _pendingAdd;
        /// <summary>
        /// True from losing focus until regaining it, and limits which actions Step may draw.
        /// </summary>
        private bool _away;

        public int Adds { get; private set; }

        public int Removes { get; private set; }

        public int FocusLosses { get; private set; }

        public int Taps { get; private set; }

        public Soak(int seed)
        {
            _random = new Random(seed);
            // Gives each catalogue sound an asset under its stream path before the room is built,
            // so that whichever row is tapped has something to play.
            foreach (var (type, name) in SoundCatalogue.AllSounds())
            {
                _android.Asset(AssetPaths.StreamPath(type.Key(), name), 0.3);
            }

            _room = new HeadlessRoom(_android.Host, clipSeconds: 2);
        }

        private HeadlessHost Host => _android.Host;

        public string Step()
        {
            // While the window is in the background nothing in it can be tapped: a click on it
            // brings it back first.
            var roll = _away ? _random.Next(78, 96) : _random.Next(100);
            // Out of 100 rolls, 70 tap, 8 move a slider, 10 pass time, 8 switch focus and 4 change
            // the safe area. In the background the roll is 78 to 95, which leaves only time and
            // focus: 80 passes time, 90 brings the window back.
            switch (roll)
            {
                case < 70:
                    return Tap();
                case < 78:
                    // Without an active slider nothing is set, but the frame below still runs.
                    var slider = Host.Scene.FindComponents<Slider>().Where(s => s.IsActiveAndEnabled).ToList() is { Count: > 0 } sliders ? sliders[_random.Next(sliders.Count)] : null;
                    if (slider is not null)
                    {
                        slider.Value = (float)_random.NextDouble();
                    }

                    Host.RunFrame();
                    return "slider";
                case < 88:
                    Host.Advance(_random.NextDouble());
                    return "time";
                case < 96:
                    if (_away)
                    {
                        Host.RegainFocus();
                    }
                    else
                    {
                        Host.LoseFocus();
                    }

                    // Flipped after the call, so the count and the returned text below go by the
                    // new state. Only departures are counted.
                    _away = !_away;
                    FocusLosses += _away ? 1 : 0;
                    Host.RunFrames(_random.Next(1, 4));
                    return _away ? "focus lost" : "focus back";
                default:
                    var inset = _random.Next(0, 80);
                    // The inset comes off both sides but only once off the height. On a screen
                    // 1280 wide, an inset of 40 gives x 40 and width 1200.
                    Host.Screen.SafeArea = new Rect(inset, 0, Host.Screen.Width - (2 * inset), Host.Screen.Height - inset);
                    Host.RunFrame();
                    return "safe area";
            }
        }

        /// <summary>
        /// Returns the first broken rule as text for the failure message, or null if they all hold.
        /// It runs after each step, so the step reported is the one that broke the rule.
        /// </summary>
        public string? Broken()
        {
            var runtime = _android.Runtime;
            var registered = MediaPlayerBridge.Of(Host.Scene).MediaPlayers.Count;
            // The room has three channels, atmosphere, effects and music, with at most one player
            // each.
            if (runtime.LivePlayerCount > 3)
            {
                return $"{runtime.LivePlayerCount} background players live, more than one a channel";
            }

            // Catches both a live player that the registry has lost and a registry entry that
            // outlived its player.
            if (runtime.LivePlayerCount != registered)
            {
                return $"{runtime.LivePlayerCount} players live but {registered} in the registry";
            }

            // The headphones play beside all this on one voice of their own, known to the cue.
            var cueVoices = Host.Audio.Voices.Count(v => v.Bus == Audio.AudioBus.Cue && !v.HasEnded);
            // A voice without a named cue fails; a named cue without a voice passes.
            if (cueVoices > 1 || (cueVoices == 1 && _room.Room.Extras.Cue.Cueing is null))
            {
                return $"{cueVoices} voices on the cue bus, the cue has {_room.Room.Extras.Cue.Cueing?.Name ?? "none"}";
            }

            // Descriptors must be closed by the end of the step, even while players are live.
            if (runtime.OpenDescriptorCount != 0)
            {
                return $"{runtime.OpenDescriptorCount} file descriptors left open";
            }

            foreach (var playlist in PlaylistNames.All)
            {
                foreach (var type in new[] { SoundType.Atmosphere, SoundType.SFX, SoundType.Music })
                {
                    var key = PlaylistNames.Key(playlist, type);
                    var stored = Host.Services.Prefs.GetString(key);
                    // Splitting an empty string gives one empty name rather than none, so the
                    // empty case is handled apart.
                    var storedNames = stored.Length == 0 ? [] : stored.Split(',').ToList();
                    var expected = _model.GetValueOrDefault(key) ?? [];
                    // Order and duplicates count: a stored "B,A" does not match a model of A, B.
                    if (!storedNames.SequenceEqual(expected))
                    {
                        return $"\"{key}\" holds [{stored}], the model [{string.Join(",", expected)}]";
                    }
                }
            }

            // Lines that begin with AndroidException are tolerated; any other line mentioning an
            // exception fails the step.
            return Host.LogLines.FirstOrDefault(l => l.Contains("Exception", StringComparison.Ordinal) && !l.StartsWith("AndroidException", StringComparison.Ordinal)) is { } error
                ? $"the log says \"{error}\""
                : null;
        }

        public void Dispose()
        {
            // The room goes first, since it runs on the host of the Android fixture.
            _room.Dispose();
            _android.Dispose();
        }

        private string Tap()
        {
            var all = Host.Root.SelfAndDescendants()
                .Where(node => node.ActiveInHierarchy && node.Components.Any(c => c is IPointerClickHandler && c.IsActiveAndEnabled))
                .ToList();
            var candidates = all;

            // The room has many controls; a share of the taps goes to the playlist ones, so every
            // run adds and removes.
            var playlistControls = candidates.Where(IsPlaylistControl).ToList();
            // The coin is tossed only if a playlist control is showing.
            if (playlistControls.Count > 0 && _random.Next(2) == 0)
            {
                candidates = playlistControls;
            }

            // Only what a pointer can reach: a control under a panel or a scrim is out of reach.
            UiNode? target = null;
            // The loop is skipped when nothing can be tapped, as picking from an empty list would
            // throw.
            for (var tries = 0; tries < 48 && all.Count > 0 && target is null; tries++)
            {
                // Half the tries on the playlist controls, should none of them be in reach.
                var from = tries < 24 ? candidates : all;
                var pick = from[_random.Next(from.Count)];
                // A pick counts only if the pointer finds that same node at its centre, so a
                // control with its centre covered is passed over.
                target = ReferenceEquals(Host.Scene.Pointer.ControlAt(Centre(pick)), pick) ? pick : null;
            }

            if (target is null)
            {
                Host.RunFrame();
                return "nothing to tap";
            }

            Taps++;
            var point = Centre(target);
            var control = Host.Scene.Pointer.ControlAt(point);
            if (control is not null)
            {
                // Must come before the press, because the tap can change the row and the active
                // playlist that the model update reads.
                Expect(control);
            }

            Host.Scene.Pointer.Press(point);
            Host.Scene.Pointer.Release(point);
            // Gives the tap a frame to take effect before Broken compares.
            Host.RunFrame();
            return $"tap on \"{control?.Name ?? "nothing"}\"";
        }

        private static Vector2 Centre(UiNode node)
        {
            var r = node.ScreenRect;
            return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        }

        private bool IsPlaylistControl(UiNode node)
        {
            // The button may sit directly in the row or one level deeper, so parent and
            // grandparent are both tried.
            var row = node.Parent?.GetComponent<SoundListing>() ?? node.Parent?.Parent?.GetComponent<SoundListing>();
            // A playlist's name counts only inside the playlist menu, where tapping it chooses the
            // target of an add.
            return (row is not null && (ReferenceEquals(row.moreButton, node) || ReferenceEquals(row.removeButton, node)))
                || (PlaylistNames.IsPlaylist(node.Name) && Within(node, _room.Room.PlaylistMenu))
                || node.GetComponent<FavouritesSoundTabButton>() is not null
                || node.Tag == TabGroup.FavouriteTag;
        }

        // What a tap on this control does to the playlists, as a user would expect it.
        private void Expect(UiNode control)
        {
            var row = control.Parent?.GetComponent<SoundListing>() ?? control.Parent?.Parent?.GetComponent<SoundListing>();
            if (row is not null && ReferenceEquals(row.moreButton, control))
            {
                // This tap stores nothing yet; the sound waits until a playlist is chosen in the
                // menu.
                _pendingAdd = (TypeOf(row), row._text.Text);
                return;
            }

            if (row is not null && ReferenceEquals(row.removeButton, control))
            {
                var active = _room.Room.Playlists.activePlaylist;
                // With no active playlist, the model expects the remove button to change nothing.
                if (active is not null)
                {
                    var list = _model.GetValueOrDefault(PlaylistNames.Key(active, TypeOf(row))) ?? [];
                    // Only the first match goes: removing A from A, B, A leaves B, A. The count
                    // rises only if the name was there.
                    Removes += list.Remove(row._text.Text) ? 1 : 0;
                    _model[PlaylistNames.Key(active, TypeOf(row))] = list;
                }

                return;
            }

            if (_pendingAdd is { } add && PlaylistNames.IsPlaylist(control.Name) && Within(control, _room.Room.PlaylistMenu))
            {
                var key = PlaylistNames.Key(control.Name, add.Type);
                var list = _model.GetValueOrDefault(key) ?? [];
                // Duplicates are kept, so adding A to a playlist that holds A gives A, A.
                list.Add(add.Name);
                Adds++;
                _model[key] = list;
            }
        }

        private static bool Within(UiNode node, UiNode ancestor)
        {
            // Starts at the node itself, so a node counts as within itself.
            for (var n = node; n is not null; n = n.Parent)
            {
                if (ReferenceEquals(n, ancestor))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>
        /// A row's type is read from the icon it shows; whatever is neither the effect nor the
        /// music icon counts as atmosphere.
        /// </summary>
        private static string TypeOf(SoundListing row) =>
            row._soundIcon.Picture == row.sfxIcon ? SoundType.SFX
            : row._soundIcon.Picture == row.musicIcon ? SoundType.Music
            : SoundType.Atmosphere;
    }
}
