using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Media;
using Taleharp.Ui;

namespace Taleharp.Playback;

/// <summary>
/// Keeps the sound going in the background. For each channel it holds an Android player loaded
/// with the channel's stream asset and follows the channel's position every frame; when focus is
/// lost it starts those players where the channels are, and when focus returns it moves the
/// channels to where the players have got to. That holds for an effect too, so that it is not
/// heard a second time from where it was when focus left: its channel goes on from the
/// background player's position, or stays silent when the background player has played it out.
/// A sound chosen while focus is away (a hotkey's scene, the remote) goes to its background
/// player at the next frame, from where its held channel was placed by then, at the level the
/// channel would sound; a channel paused there is taken back from where its player stopped.
/// Each gain factor of a channel (the duck, stop-all's fade, a scene's crossfade) goes to its
/// player as a volume shaper carrying the factor's ramp, and a change of one while away is passed
/// once as a new ramp: the platform moves them on the audio clock, with no frame in between. A
/// scene recalled while away crossfades on the players: the old sound's player fades out beside
/// the new one and is released once silent.
/// </summary>
public sealed class CurrentClipManager : Component
{
    /// <summary>The scene's bridge to the background players.</summary>
    public required MediaPlayerBridge mediaPlayer;

    private readonly Lane Atmo = new("atmosphere", looping: true, loadAsync: true);
    private readonly Lane Music = new("music", looping: true, loadAsync: false);
    private readonly Lane Sfx = new("effect", looping: false, loadAsync: false);

    // Focus is away: the channels are held and the background players sound for them.
    private bool away;

    // Whether the effect's player sounds in the background since the last loss of focus.
    private bool sfxHandedOver;

    // What the effect has left to play in the background, so the duck knows when it ends without asking the player every frame.
    private double sfxBackgroundLeft;

    /// <summary>The effect handed over at the last loss of focus is still sounding on its background player.</summary>
    public bool EffectSoundsInBackground => sfxHandedOver && Sfx.ShouldSound && sfxBackgroundLeft > 0;

    /// <param name="inDataFolder">The path lies under the persistent data folder (a sound of the user's own), not among the stream assets.</param>
    public void SetCurrAtmoSound(string s, bool inDataFolder = false) => SetSound(Atmo, s, inDataFolder);

    /// <param name="inDataFolder">The path lies under the persistent data folder (a sound of the user's own), not among the stream assets.</param>
    public void SetCurrMusicSound(string s, bool inDataFolder = false) => SetSound(Music, s, inDataFolder);

    /// <param name="inDataFolder">The path lies under the persistent data folder (a sound of the user's own), not among the stream assets.</param>
    public void SetCurrSfxSound(string s, bool inDataFolder = false)
    {
        sfxHandedOver = false;
        SetSound(Sfx, s, inDataFolder);
    }

    /// <summary>Follows the new sound of a category's channel.</summary>
    public void SetCurrSound(Category category, string path, bool inDataFolder = false)
    {
        switch (category)
        {
            case Category.Atmosphere:
                SetCurrAtmoSound(path, inDataFolder);
                break;
            case Category.Effects:
                SetCurrSfxSound(path, inDataFolder);
                break;
            case Category.Music:
                SetCurrMusicSound(path, inDataFolder);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(category), category, "No such category.");
        }
    }

    /// <summary>The category's channel was paused by the user: it is not meant to sound in the background.</summary>
    public void Pause(Category category) => Stop(LaneOf(category));

    /// <summary>The category's channel was resumed by the user; with focus away its background player goes on for it.</summary>
    public void Resume(Category category)
    {
        var lane = LaneOf(category);
        lane.ShouldSound = true;
        if (away)
        {
            StartSoon(lane);
        }
    }

    public void PauseAtmo() => Stop(Atmo);

    public void PauseMusic() => Stop(Music);

    public void PauseSfx() => Stop(Sfx);

    public void ResumeAtmo() => Atmo.ShouldSound = true;

    public void ResumeMusic() => Music.ShouldSound = true;

    public void ResumeSfx() => Sfx.ShouldSound = true;

    /// <summary>
    /// Where the category's background player has got to, in seconds, while the window is in the
    /// background and the channel sounds there; none otherwise, or when the player cannot say.
    /// </summary>
    public double? BackgroundPosition(Category category)
    {
        var lane = LaneOf(category);
        if (!Scene.IsPaused || lane.Id == -1 || !lane.ShouldSound || !lane.OnPlayer)
        {
            return null;
        }

        try
        {
            return mediaPlayer.getCurrentPosition(lane.Id) / 1000.0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>While focus is away, the category's channel is held and its background player sounds for it.</summary>
    public bool SoundsOnPlayer(Category category)
    {
        var lane = LaneOf(category);
        return away && lane.Id != -1 && lane.ShouldSound && lane.OnPlayer;
    }

    public override string ToString() =>
        $"{nameof(CurrentClipManager)} (atmosphere \"{Atmo.Path}\", music \"{Music.Path}\", effect \"{Sfx.Path}\")";

    private Lane LaneOf(Category category) => category switch
    {
        Category.Atmosphere => Atmo,
        Category.Effects => Sfx,
        Category.Music => Music,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "No such category."),
    };

    private static void Stop(Lane lane)
    {
        lane.ShouldSound = false;
        lane.Pending = false;
    }

    private void SetSound(Lane lane, string path, bool inDataFolder)
    {
        lane.Path = path;

        // A recall while away brings the new sound in with a crossfade (it set the factor to 0 for it): the old player fades out beside it.
        if (away && lane.OnPlayer && lane.Id != -1 && lane.Channel.TargetGainOf(ChannelGain.Crossfade) == 0f)
        {
            ReleaseOutgoing(lane);
            lane.Outgoing = lane.Id;
            lane.OutgoingEnd = -1;
            lane.Id = -1;
        }

        // The old player is released: what it played in the background is not taken back.
        lane.OnPlayer = false;
        lane.Sent = float.NaN;

        // In the background the channel's own clip is open already, and the player must be ready at the next frame.
        Reload(lane, path, lane.LoadAsync && !away, inDataFolder);
        lane.ShouldSound = true;
        if (away)
        {
            StartSoon(lane);
        }
    }

    // At the next frame rather than now: a recall places the channel after it has started it.
    private void StartSoon(Lane lane)
    {
        lane.Pending = true;
        Scene.WantFrameWithin(0);
    }

    protected override void OnCreate()
    {
        Atmo.Id = -1;
        Music.Id = -1;
        Sfx.Id = -1;
    }

    protected override void OnStart()
    {
        var audio = AudioManager.Instance!;
        Atmo.Channel = audio.atmoPlayer;
        Music.Channel = audio.musicPlayer;
        Sfx.Channel = audio.sfxPlayer;
        foreach (var lane in (ReadOnlySpan<Lane>)[Atmo, Music, Sfx])
        {
            var each = lane;
            each.Channel.GainRamped += factor => Guarded(each.Name, "ramp", () => GainRamped(each, factor));
        }

        if (Services.Android is { } android)
        {
            // The suffix the bridge tests to tell an expansion file from the installed package.
            var root = android.StreamingAssetsPath;
            Log.Write(root.Length > 12 ? root[^12..] : root);
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        Atmo.Record();
        Music.Record();
        Sfx.Record();
        if (sfxHandedOver)
        {
            sfxBackgroundLeft -= time.Delta;
        }

        if (away)
        {
            StartIfAsked(Atmo);
            StartIfAsked(Music);
            StartIfAsked(Sfx);
        }

        Follow(Atmo);
        Follow(Music);
        Follow(Sfx);
        foreach (var lane in (ReadOnlySpan<Lane>)[Atmo, Music, Sfx])
        {
            if (lane.Outgoing != -1)
            {
                Guarded(lane.Name, "crossfade", () => EndOutgoing(lane));
            }
        }
    }

    /// <summary>A factor of the channel set off while its player stands in for it: the player takes the same ramp, once.</summary>
    private void GainRamped(Lane lane, ChannelGain factor)
    {
        var set = lane.Channel.RampOf(factor);
        if (factor == ChannelGain.Crossfade && set is { To: 0f, IsMoving: false })
        {
            // A recall silences the channel for the sound it brings in; the sounding player fades out under that one's crossfade instead.
            return;
        }

        if (factor == ChannelGain.Crossfade && lane.Pending && away)
        {
            // The recall has placed the channel and sets the fade off now: the new sound starts with it, not a frame later.
            StartIfAsked(lane);
        }
        else if (lane.Id != -1 && lane.OnPlayer && lane.ShouldSound && !float.IsNaN(lane.Sent))
        {
            // A channel paused meanwhile (stop-all's end puts its fade back to full after) is paused on its player at the frame, not raised first.
            SendFactor(lane.Id, factor, lane.Channel.RampOf(factor));
        }

        if (lane.Outgoing == -1)
        {
            return;
        }

        var ramp = lane.Channel.RampOf(factor);
        if (factor == ChannelGain.Crossfade)
        {
            if (ramp.To < 1f || !ramp.IsMoving)
            {
                return;
            }

            // The old sound fades out along the same curve as the new one fades in, as the window's own old voice does.
            var from = mediaPlayer.getVolumeShaper(lane.Outgoing, (int)ChannelGain.Crossfade);
            ramp = ramp with { From = from, To = 0f };
            var left = ramp.Frames - Math.Max(0, ramp.Done);
            lane.OutgoingEnd = Services.Audio.ClockFrames + left;
            Scene.WantFrameWithin(left / (double)Services.Audio.SampleRate);
        }

        SendFactor(lane.Outgoing, factor, ramp);
    }

    /// <summary>The old sound's player goes once its fade is over, or at once when no crossfade came for it.</summary>
    private void EndOutgoing(Lane lane)
    {
        var left = lane.OutgoingEnd - Services.Audio.ClockFrames;
        if (lane.OutgoingEnd >= 0 && left > 0)
        {
            Scene.WantFrameWithin(left / (double)Services.Audio.SampleRate);
            return;
        }

        ReleaseOutgoing(lane);
    }

    private void ReleaseOutgoing(Lane lane)
    {
        if (lane.Outgoing == -1)
        {
            return;
        }

        var id = lane.Outgoing;
        lane.Outgoing = -1;
        mediaPlayer.release(id);
    }

    /// <summary>Every factor goes with the sound: a music dipped under an effect must not jump back up as focus leaves.</summary>
    private void SendFactors(Lane lane)
    {
        foreach (var factor in Enum.GetValues<ChannelGain>())
        {
            SendFactor(lane.Id, factor, lane.Channel.RampOf(factor));
        }
    }

    private void SendFactor(int id, ChannelGain factor, GainStageRamp ramp)
    {
        var rate = (double)Services.Audio.SampleRate;
        mediaPlayer.setVolumeShaper(id, (int)factor, ramp.From, ramp.To, ramp.Frames / rate, Math.Max(0, ramp.Done) / rate, ramp.Curve);
    }

    private void StartIfAsked(Lane lane)
    {
        if (!lane.Pending)
        {
            return;
        }

        lane.Pending = false;
        Guarded(lane.Name, "start", () => StartInBackground(lane));
    }

    /// <summary>A sound chosen or resumed while focus is away sounds on its background player, from where its held channel is.</summary>
    private void StartInBackground(Lane lane)
    {
        // A queue's track sounds through the pause by itself.
        if (lane.Id == -1 || !lane.ShouldSound || lane.Channel.PlaysThroughPause || lane.Channel.Clip is not { } clip)
        {
            return;
        }

        double position;
        if (lane.OnPlayer)
        {
            // Paused on its player earlier in the background: it goes on from where the player
            // stopped, or from the start when the player had played it out (as the channel does).
            mediaPlayer.play(lane.Id);
            position = mediaPlayer.getCurrentPosition(lane.Id) / 1000.0;
            var level = BackgroundVolume(lane.Channel);
            mediaPlayer.setVolume(lane.Id, level, -1f);
            lane.Sent = level;
            SendFactors(lane);
        }
        else
        {
            position = lane.Channel.Time;
            HandOver(lane, (float)position);
        }

        if (lane == Sfx)
        {
            sfxHandedOver = true;
            sfxBackgroundLeft = clip.LengthSeconds - position;
        }
    }

    private void Follow(Lane lane)
    {
        if (float.IsNaN(lane.Sent) || lane.Id == -1)
        {
            return;
        }

        var id = lane.Id;
        if (!lane.ShouldSound)
        {
            // Paused in the background (a stop-all's fade ended): the player stops too, rather than come back at full level.
            lane.Sent = float.NaN;
            Guarded(lane.Name, "pause", () => mediaPlayer.pause(id));
            return;
        }

        // The factors are the player's shapers, which move by themselves; only the user's volume is followed here.
        var level = BackgroundVolume(lane.Channel);
        if (level == lane.Sent)
        {
            return;
        }

        lane.Sent = level;
        Guarded(lane.Name, "volume", () => mediaPlayer.setVolume(id, level, -1f));
    }

    /// <summary>The channel's level before its factors, which the player's shapers apply on top.</summary>
    private static float BackgroundVolume(SoundChannel channel) => Math.Min(IAudioVoice.MaxVolume, channel.Volume * channel.ClipGain);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        away = !hasFocus;
        if (hasFocus)
        {
            TakeBackAll();
        }
        else
        {
            HandOverAll();
        }
    }

    private void HandOver(Lane lane, float position)
    {
        var id = lane.Id;
        if (id == -1)
        {
            return;
        }

        mediaPlayer.setOutputBus(id, lane.Channel.Bus);
        mediaPlayer.play(id);
        mediaPlayer.setLooping(id, lane.Looping);
        mediaPlayer.setPlayInBackground(id, true);

        var level = BackgroundVolume(lane.Channel);
        mediaPlayer.setVolume(id, level, -1f);
        lane.Sent = level;
        SendFactors(lane);
        mediaPlayer.seekTo(id, (int)Math.Round(position * 1000.0, MidpointRounding.ToEven));
        lane.OnPlayer = true;
    }

    private void TakeBack(Lane lane)
    {
        if (lane.Id == -1)
        {
            return;
        }

        var position = mediaPlayer.getCurrentPosition(lane.Id);
        mediaPlayer.pause(lane.Id);
        lane.Channel.Time = position / 1000f;
    }

    private void Reload(Lane lane, string path, bool loadAsync, bool inDataFolder)
    {
        if (lane.Id != -1)
        {
            mediaPlayer.release(lane.Id);

            // Should the load fail, the channel holds no player rather than a released number.
            lane.Id = -1;
        }

        lane.Id = mediaPlayer.load(path, inDataFolder, loadAsync, null, true);
    }

    private void HandOverAll()
    {
        if (Atmo.ShouldSound)
        {
            Guarded(Atmo.Name, "hand-over", () => HandOver(Atmo, Atmo.PrevT));
        }

        // A queue's tracks go on by themselves on the audio clock: handing one over would sound it twice.
        if (Music.ShouldSound && !Music.Channel.PlaysThroughPause)
        {
            Guarded(Music.Name, "hand-over", () => HandOver(Music, Music.PrevT));
        }

        if (Sfx.ShouldSound)
        {
            if (Sfx.PrevT > 0)
            {
                // A finished effect would be started again near its end at every loss of focus.
                if (Sfx.Channel.IsPlaying)
                {
                    Guarded(Sfx.Name, "hand-over", () =>
                    {
                        HandOver(Sfx, Sfx.PrevT);
                        sfxHandedOver = Sfx.Id != -1;
                        sfxBackgroundLeft = (Sfx.Channel.Clip?.LengthSeconds ?? 0) - Sfx.PrevT;
                    });
                }
            }
            else
            {
                Sfx.ShouldSound = false;
            }
        }
    }

    private void TakeBackAll()
    {
        foreach (var lane in (ReadOnlySpan<Lane>)[Atmo, Music, Sfx])
        {
            lane.Sent = float.NaN;

            // Never started on its player: the held channel itself is where the sound is.
            lane.Pending = false;
        }

        // A channel paused in the background is taken back too, from where its player stopped.
        if (Atmo.OnPlayer)
        {
            Atmo.OnPlayer = false;
            Guarded(Atmo.Name, "take-back", () => TakeBack(Atmo));
        }

        if (Music.OnPlayer)
        {
            Music.OnPlayer = false;
            Guarded(Music.Name, "take-back", () => TakeBack(Music));
        }

        Sfx.OnPlayer = false;
        if (sfxHandedOver)
        {
            sfxHandedOver = false;
            Guarded(Sfx.Name, "take-back", TakeBackEffect);
        }
    }

    /// <summary>
    /// The effect's channel continues where its background player has got to; a player that has
    /// reached the end played the rest already, so the channel stops instead of sounding it again.
    /// One paused in the background stays paused where its player stopped.
    /// </summary>
    private void TakeBackEffect()
    {
        if (!mediaPlayer.isPlaying(Sfx.Id) && Sfx.ShouldSound)
        {
            Sfx.Channel.Stop();
            return;
        }

        var position = mediaPlayer.getCurrentPosition(Sfx.Id);
        mediaPlayer.pause(Sfx.Id);
        Sfx.Channel.Time = position / 1000f;
    }

    /// <summary>One channel's failure is logged and does not keep the others from being handled.</summary>
    private void Guarded(string channel, string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write($"Background {what} of the {channel} failed: {e.Message}");
        }
    }

    /// <summary>One channel as the background sees it: its player, what it should do, what it was last told.</summary>
    private sealed class Lane(string name, bool looping, bool loadAsync)
    {
        public string Name { get; } = name;

        public bool Looping { get; } = looping;

        public bool LoadAsync { get; } = loadAsync;

        public SoundChannel Channel { get; set; } = null!;

        public string Path { get; set; } = "";

        public int Id { get; set; } = -1;

        /// <summary>Meant to sound (chosen or resumed, not paused by the user).</summary>
        public bool ShouldSound { get; set; }

        /// <summary>Where the channel was at the last frame it sounded.</summary>
        public float PrevT { get; set; }

        /// <summary>The level the background player was last given; NaN while the channel sounds itself.</summary>
        public float Sent { get; set; } = float.NaN;

        /// <summary>Started on its background player since focus left.</summary>
        public bool OnPlayer { get; set; }

        /// <summary>To be started on its background player at the next frame.</summary>
        public bool Pending { get; set; }

        /// <summary>The old sound's player fading out under a crossfade while away; -1 for none.</summary>
        public int Outgoing { get; set; } = -1;

        /// <summary>The frame of the audio clock at which the outgoing player's fade is over; -1 until it has been set off.</summary>
        public long OutgoingEnd { get; set; } = -1;

        public void Record()
        {
            if (Channel.IsPlaying)
            {
                PrevT = Channel.Time;
            }
        }
    }
}
