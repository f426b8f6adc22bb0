/*
 * Builds the controls of the music queue and wires them to one MusicQueuePlayer, which holds the
 * mode, the crossfade and the place in the queue. MusicUi looks up the "MusicRow" and "NowPlaying"
 * nodes by name, so VolumePanel must have run before it. A press on a button calls the player, and
 * the mode and fade buttons then get their new text from ModeText and FadeText. "Play all" hands
 * the player the names that ShownMusic reads from the live rows at that moment.
 */
using System.Globalization;
using System.Numerics;
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Music;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;
using static Taleharp.Widgets.RoomNodes;

namespace Taleharp.Room;

public sealed partial class SoundRoomBuilder
{
    private const float PlayAllWidth = 96f;

    /// <summary>The crossfades the music strip's button steps through, in seconds.</summary>
    public static IReadOnlyList<double> CrossfadeSteps { get; } = [0, 1, 2, 3, 5, 8, 10];

    /// <summary>
    /// The music queue: its player, "Play all" in the search row (the music rows of the list
    /// shown now, in their order), and previous, next, the mode and the crossfade on the music
    /// strip beside what it plays, which also says "3 of 12".
    /// </summary>
    private MusicQueuePlayer MusicUi(UiNode managers, BrowserParts browser, VolumeParts volume, AudioManager audio)
    {
        var player = managers.AddComponent(new MusicQueuePlayer { audio = audio, Random = _musicRandom });

        var playAll = TextButton(browser.Node, "PlayAllButton", "▶ Play all", _look.Control, _look.Music, _look.BodySize);
        // OwnSoundsUi puts its own button in this corner when there is a library, so this one then
        // moves left by 140 + 8 = 148.
        playAll.Node.Corner(Vector2.One, new Vector2(_own is null ? 0f : -(OwnSoundsAddWidth + 8f), 0f), new Vector2(PlayAllWidth, _look.SearchHeight));
        playAll.AddListener(() =>
        {
            var names = ShownMusic(browser.Node.Scene!);
            if (names.Count == 0)
            {
                browser.Node.Scene!.Services.Log.Write("Play all: the list shown holds no music.");
                return;
            }

            player.PlayAll(names);
        });

        var row = volume.Panel.FindDescendant("MusicRow")!;
        var nowPlaying = row.FindDescendant("NowPlaying")!;
        // The widths and gaps of the four buttons below, 240 in all; change it together with them,
        // or the now-playing text runs under the buttons.
        const float controls = 32f + 4f + 32f + 4f + 92f + 4f + 64f + 8f;
        nowPlaying.OffsetMax = new Vector2(-controls, 0f);
        nowPlaying.GetComponent<ChannelNowPlaying>()!.place = () => player.PlaceText;

        var x = -8f;
        // Places a button with its right edge at x, measured from the row's middle, then moves x
        // left past it and a gap of 4. So the calls below run from right to left: the fade button
        // covers -72 to -8 and the mode button ends at -76.
        Button Control(string name, string text, float width)
        {
            var button = TextButton(row, name, text, _look.Control, _look.Music, _look.SmallSize);
            button.Node.Place(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(width, 32f));
            x -= width + 4f;
            return button;
        }

        var fade = Control("CrossfadeButton", FadeText(player.CrossfadeSeconds), 64f);
        var mode = Control("QueueModeButton", ModeText(player.Mode), 92f);
        var next = Control("NextTrackButton", "▶▶", 32f);
        var previous = Control("PreviousTrackButton", "◀◀", 32f);
        previous.AddListener(() => player.Previous());
        next.AddListener(() => player.Next());
        var modeLabel = mode.Node.GetComponentInChildren<TextLabel>()!;
        mode.AddListener(() =>
        {
            // Off reaches RepeatAll through the last arm, which closes the circle.
            player.SetMode(player.Mode switch
            {
                QueueMode.RepeatAll => QueueMode.RepeatOne,
                QueueMode.RepeatOne => QueueMode.Shuffle,
                QueueMode.Shuffle => QueueMode.Off,
                _ => QueueMode.RepeatAll,
            });
            modeLabel.Text = ModeText(player.Mode);
        });
        var fadeLabel = fade.Node.GetComponentInChildren<TextLabel>()!;
        fade.AddListener(() =>
        {
            var now = player.CrossfadeSeconds;
            // The first step above the present value, or 0 when there is none: 3 gives 5, and 10
            // goes round to 0. The small margin keeps a value a rounding error below a step from
            // choosing that step again.
            var step = CrossfadeSteps.FirstOrDefault(s => s > now + 1e-6, CrossfadeSteps[0]);
            player.CrossfadeSeconds = step;
            fadeLabel.Text = FadeText(step);
        });
        return player;
    }

    public static string ModeText(QueueMode mode) => mode switch
    {
        QueueMode.RepeatAll => "Repeat all",
        QueueMode.RepeatOne => "Repeat one",
        QueueMode.Shuffle => "Shuffle",
        _ => "Play once",
    };

    private static string FadeText(double seconds) => string.Create(CultureInfo.InvariantCulture, $"Fade {seconds:0.#} s");

    /// <summary>The music rows of the list on screen now, in their order: a sub-category, a playlist, "My sounds", or search results.</summary>
    private static List<string> ShownMusic(Scene scene) =>
    [
        .. scene.FindComponents<SoundListing>()
            .Where(r => r.IsActiveAndEnabled && !r.Node.IsMarkedForDestruction && r.Node.Parent is not null && r.FilledSoundType == SoundType.Music)
            .Select(r => r._text.Text),
    ];
}
