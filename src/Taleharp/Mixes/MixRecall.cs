using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Mix;
using Taleharp.Music;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Mixes;

/// <summary>
/// Saves what sounds now as a scene and brings a saved one back. On a recall each looping channel
/// whose sound changes crossfades over <see cref="CrossfadeSeconds"/>: a voice of its own carries
/// the old sound on, fading out, while the channel starts the new one through the audio manager
/// (so the clip tracker follows), at the saved place, fading in; a channel the scene leaves
/// silent fades out and is paused as its pause button pauses it. The sliders take the scene's
/// volumes as a hand would set them, and the scene's one-shots are armed in place of any others.
/// The crossfade is a gain factor of its own, so the dip under effects goes on through it; the
/// mixer moves it sample by sample, and a frame only lets the old voices go once they are silent.
/// </summary>
public sealed class MixRecall : Component
{
    public const double CrossfadeSeconds = 0.5;

    public required AudioManager audio;

    public StopAll? stopAll;

    /// <summary>The one-shots a scene arms; none where the room has no one-shot player.</summary>
    public OneShotPlayer? oneShots;

    /// <summary>The music queue a scene keeps and brings back; none where the room has no queue.</summary>
    public MusicQueuePlayer? music;

    private readonly List<Fade> _fades = [];
    private SavedMixStore? _store;
    private double _elapsed = -1;
    private double _fadeSeconds = CrossfadeSeconds;
    private string _what = "";

    public SavedMixStore Store => _store ??= new SavedMixStore(Services.Prefs, Log);

    public bool IsCrossfading => _elapsed >= 0;

    /// <summary>What sounds now, under a name: the looping channels that play, where they are, the three volumes and the armed one-shots.</summary>
    public SavedMix Capture(string name) => new(
        name,
        Sounding(audio.atmoPlayer),
        Sounding(audio.musicPlayer),
        audio.atmoVolumeSlider.Value,
        audio.sfxVolumeSlider.Value,
        audio.musicVolumeSlider.Value,
        oneShots?.ArmedOneShots is { Count: > 0 } armed ? [.. armed.Select(a => a.Settings)] : null,
        music?.State);

    /// <summary>
    /// What the channels hold now, playing or paused, for the last session. In the background the
    /// channels are held and their background players sound: a playing channel is where its player has got to.
    /// </summary>
    public SavedMix CaptureAll(string name) => new(
        name,
        Held(Category.Atmosphere),
        Held(Category.Music),
        audio.atmoVolumeSlider.Value,
        audio.sfxVolumeSlider.Value,
        audio.musicVolumeSlider.Value,
        oneShots?.ArmedOneShots is { Count: > 0 } armed ? [.. armed.Select(a => a.Settings)] : null,
        music?.State);

    /// <param name="fadeSeconds">How long the crossfade lasts; a scene's own unless given.</param>
    /// <param name="what">Names what is brought back in the log; "Scene" and the scene's name unless given.</param>
    public void Recall(SavedMix scene, double fadeSeconds = CrossfadeSeconds, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Settle();
        stopAll?.Cancel();
        _fadeSeconds = double.IsFinite(fadeSeconds) && fadeSeconds > 0 ? fadeSeconds : CrossfadeSeconds;
        _what = what ?? $"Scene \"{scene.Name}\"";

        // The old sounds fade out at the volumes they had; the sliders move after.
        var changed = Change(Category.Atmosphere, scene.Atmosphere)
            | Change(Category.Music, scene.Music);
        audio.atmoVolumeSlider.Value = scene.AtmosphereVolume;
        audio.sfxVolumeSlider.Value = scene.EffectVolume;
        audio.musicVolumeSlider.Value = scene.MusicVolume;
        ArmOneShots(scene.OneShots ?? []);
        RecallQueue(scene);
        if (!changed)
        {
            return;
        }

        _elapsed = 0;

        // Both sides set off together, once everything has been started and placed.
        foreach (var f in _fades)
        {
            if (f.FadesIn)
            {
                f.Channel.RampGain(ChannelGain.Crossfade, 1f, _fadeSeconds, GainCurve.EqualPower);
            }

            else if (f.PausesAtEnd is not null)
            {
                f.Channel.RampGain(ChannelGain.Crossfade, 0f, _fadeSeconds, GainCurve.EqualPower);
            }

            f.Old?.RampGain(0, 0f, (long)Math.Round(_fadeSeconds * f.Old.SampleRate), GainCurve.EqualPower);
        }

        Scene.WantFrameWithin(_fadeSeconds);
    }

    /// <summary>Ends a crossfade under way at once: the old sounds stop, the new ones are at full gain.</summary>
    public void Settle()
    {
        if (!IsCrossfading)
        {
            return;
        }

        _elapsed = _fadeSeconds;
        Step();
    }

    protected override void OnFrame(FrameTime time)
    {
        if (!IsCrossfading)
        {
            return;
        }

        // In the background too: the background players take the same ramps.
        _elapsed += time.Delta;
        Step();
        if (IsCrossfading)
        {
            Scene.WantFrameWithin(_fadeSeconds - _elapsed);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var f in _fades)
        {
            f.Old?.Dispose();
        }

        _fades.Clear();
    }

    /// <summary>
    /// The scene's queue goes on from its track, which the channel now plays from where it was
    /// saved; the crossfade stays the user's setting. A scene with no queue leaves none playing.
    /// </summary>
    private void RecallQueue(SavedMix scene)
    {
        if (music is null)
        {
            return;
        }

        if (scene.Queue is not { } queue || scene.Music is null)
        {
            // A scene whose music is unchanged started nothing, so the old queue would go on; one whose music is silent ends it too.
            if (music.IsActive)
            {
                music.End();
            }

            return;
        }

        var playing = audio.musicPlayer.IsPlaying && audio.musicPlayer.Clip is { } clip ? ChannelNowPlaying.NameOf(clip, Services.Clips) : null;
        var at = queue.Position >= 0 && queue.Position < queue.Tracks.Count ? queue.Tracks[queue.Position].Name : null;
        music.Restore(queue with { CrossfadeSeconds = music.CrossfadeSeconds }, play: playing is null || playing != at);
    }

    // The scene's one-shots and no others; one armed already with the same settings keeps its turn.
    private void ArmOneShots(IReadOnlyList<OneShotSettings> wanted)
    {
        if (oneShots is null)
        {
            return;
        }

        foreach (var armed in oneShots.ArmedOneShots)
        {
            if (!wanted.Any(w => w.Checked() == armed.Settings))
            {
                oneShots.Disarm(armed.Settings.SoundName);
            }
        }

        foreach (var w in wanted)
        {
            if (!Known(Category.Effects, w.SoundName))
            {
                Log.Write($"{_what}: the one-shot \"{w.SoundName}\" is no effect of the catalogue nor of your own; it is not armed.");
                continue;
            }

            if (!oneShots.ArmedOneShots.Any(a => a.Settings == w.Checked()))
            {
                oneShots.Arm(w);
            }
        }
    }

    // A stored name is untrusted: only one the catalogue or the own sounds have reaches a clip path.
    private bool Known(Category category, string name) => SoundCatalogue.Contains(category, name) || Services.Clips.Knows(category.Key(), name);

    private SavedChannel? Sounding(SoundChannel channel) =>
        channel.IsPlaying && channel.Clip is { } clip ? new SavedChannel(ChannelNowPlaying.NameOf(clip, Services.Clips), channel.Time) : null;

    private SavedChannel? Held(Category category)
    {
        var channel = audio.Strip(category).Channel;
        if (channel.Clip is not { } clip)
        {
            return null;
        }

        var name = ChannelNowPlaying.NameOf(clip, Services.Clips);
        if (audio.curClipManager?.BackgroundPosition(category) is { } at)
        {
            return new SavedChannel(name, at);
        }

        return new SavedChannel(name, channel.Time, Paused: !channel.IsPlaying);
    }

    private bool Change(Category category, SavedChannel? saved)
    {
        var channel = audio.Strip(category).Channel;

        // Away, a held channel sounds on its background player, which carries its old sound through the crossfade.
        var onPlayer = audio.curClipManager?.SoundsOnPlayer(category) == true;
        var now = (channel.IsPlaying || onPlayer) && channel.Clip is { } clip ? ChannelNowPlaying.NameOf(clip, Services.Clips) : null;
        if (saved?.SoundName == now)
        {
            return false;
        }

        IAudioVoice? old = null;
        if (now is not null && !onPlayer)
        {
            old = Services.Audio.CreateVoice();
            old.Clip = channel.Clip;
            old.Loop = channel.Loop;
            old.Bus = channel.Bus;
            old.Volume = channel.OutputVolume;
            old.PositionFrames = channel.TimeSamples;
            old.Play();
        }

        if (saved is not null && !Known(category, saved.SoundName))
        {
            Log.Write($"{_what}: \"{saved.SoundName}\" is no sound of the catalogue nor of your own ({category.Key()}); the channel is left silent.");
            saved = null;
        }

        if (saved is null && onPlayer)
        {
            // The channel's own factor fades its player out; the channel is paused once it is silent.
            _fades.Add(new Fade(channel, null, 0f, FadesIn: false, PausesAtEnd: category));
            return true;
        }

        if (saved is null)
        {
            // The channel itself carried on in the old voice's place: it is paused now, the voice fades.
            audio.PauseChannel(category);
            _fades.Add(new Fade(channel, old, old?.Volume ?? 0f, FadesIn: false));
            return true;
        }

        channel.SetGain(ChannelGain.Crossfade, 0f);
        try
        {
            audio.playSound(category, saved.SoundName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the background player failed, after the channel started: the fade must still bring
            // the channel up from silence, and the scene's other channels must still come back.
            Log.Write($"{_what}: the background player of \"{saved.SoundName}\" could not be loaded: {e.Message}");
        }

        if (channel.Clip is { } started)
        {
            // A clip still opening is placed at the saved position as it stands; it is bounded once open.
            var length = started.LengthSeconds;
            channel.Time = (float)(started is PendingClip { IsSettled: false } ? saved.PositionSeconds : length > 0 ? saved.PositionSeconds % length : 0);
        }
        else
        {
            Log.Write($"{_what}: the sound \"{saved.SoundName}\" cannot be played.");
        }

        if (saved.Paused)
        {
            // Brought back where it was, as its pause button left it; the fade is done when it plays again.
            audio.PauseChannel(category);
        }

        _fades.Add(new Fade(channel, old, old?.Volume ?? 0f, FadesIn: true));
        return true;
    }

    /// <summary>Ends the crossfade once its time is up; until then the mixer moves it. Equal power: the sum stays as loud, with no dip in the middle.</summary>
    private void Step()
    {
        if (_elapsed < _fadeSeconds)
        {
            return;
        }

        foreach (var f in _fades)
        {
            f.Old?.Dispose();
            if (f.PausesAtEnd is { } category)
            {
                audio.PauseChannel(category);
            }

            f.Channel.SetGain(ChannelGain.Crossfade, 1f);
        }

        _fades.Clear();
        _elapsed = -1;
    }

    private sealed record Fade(SoundChannel Channel, IAudioVoice? Old, float StartVolume, bool FadesIn, Category? PausesAtEnd = null);
}
