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
/// </summary>
public sealed class CurrentClipManager : Component
{
    /// <summary>The scene's bridge to the background players.</summary>
    public required MediaPlayerBridge mediaPlayer;


    private string CurrAtmoSound = "";
    private string CurrMusicSound = "";
    private string CurrSfxSound = "";

    // The audio manager's channels, taken from its single instance before the first frame.
    private SoundChannel AtmoPlayer = null!;
    private SoundChannel MusicPlayer = null!;
    private SoundChannel SFXPlayer = null!;
    private bool shouldPauseAtmo;
    private bool shouldPauseMusic;
    private bool shouldPauseSfx;
    private int AtmoID = -1;
    private int MusicID = -1;
    private int SfxID = -1;
    private float prevAtmoT;
    private float prevMusicT;
    private float prevSfxT;

    // Whether the effect's player sounds in the background since the last loss of focus.
    private bool sfxHandedOver;

    // What the effect has left to play in the background, so the duck knows when it ends without asking the player every frame.
    private double sfxBackgroundLeft;

    // The level each background player was last given; NaN while the channel sounds itself.
    private float sentAtmo = float.NaN;
    private float sentMusic = float.NaN;
    private float sentSfx = float.NaN;

    /// <summary>The effect handed over at the last loss of focus is still sounding on its background player.</summary>
    public bool EffectSoundsInBackground => sfxHandedOver && sfxBackgroundLeft > 0;

    /// <param name="inDataFolder">The path lies under the persistent data folder (a sound of the user's own), not among the stream assets.</param>
    public void SetCurrAtmoSound(string s, bool inDataFolder = false)
    {
        CurrAtmoSound = s;
        Reload(ref AtmoID, s, loadAsync: true, inDataFolder);
        shouldPauseAtmo = true;
    }

    /// <param name="inDataFolder">The path lies under the persistent data folder (a sound of the user's own), not among the stream assets.</param>
    public void SetCurrMusicSound(string s, bool inDataFolder = false)
    {
        CurrMusicSound = s;
        Reload(ref MusicID, s, loadAsync: false, inDataFolder);
        shouldPauseMusic = true;
    }

    /// <param name="inDataFolder">The path lies under the persistent data folder (a sound of the user's own), not among the stream assets.</param>
    public void SetCurrSfxSound(string s, bool inDataFolder = false)
    {
        CurrSfxSound = s;
        sfxHandedOver = false;
        Reload(ref SfxID, s, loadAsync: false, inDataFolder);
        shouldPauseSfx = true;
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
    public void Pause(Category category) => ShouldSound(category) = false;

    /// <summary>The category's channel was resumed by the user.</summary>
    public void Resume(Category category) => ShouldSound(category) = true;

    public void PauseAtmo() => shouldPauseAtmo = false;

    public void PauseMusic() => shouldPauseMusic = false;

    public void PauseSfx() => shouldPauseSfx = false;

    public void ResumeAtmo() => shouldPauseAtmo = true;

    public void ResumeMusic() => shouldPauseMusic = true;

    public void ResumeSfx() => shouldPauseSfx = true;

    public override string ToString() =>
        $"{nameof(CurrentClipManager)} (atmosphere \"{CurrAtmoSound}\", music \"{CurrMusicSound}\", effect \"{CurrSfxSound}\")";

    private ref bool ShouldSound(Category category)
    {
        switch (category)
        {
            case Category.Atmosphere:
                return ref shouldPauseAtmo;
            case Category.Effects:
                return ref shouldPauseSfx;
            case Category.Music:
                return ref shouldPauseMusic;
            default:
                throw new ArgumentOutOfRangeException(nameof(category), category, "No such category.");
        }
    }

    protected override void OnCreate()
    {
        AtmoID = -1;
        MusicID = -1;
        SfxID = -1;
    }

    protected override void OnStart()
    {
        var audio = AudioManager.Instance!;
        AtmoPlayer = audio.atmoPlayer;
        MusicPlayer = audio.musicPlayer;
        SFXPlayer = audio.sfxPlayer;
        if (Services.Android is { } android)
        {
            // The suffix the bridge tests to tell an expansion file from the installed package.
            var root = android.StreamingAssetsPath;
            Log.Write(root.Length > 12 ? root[^12..] : root);
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        if (AtmoPlayer.IsPlaying)
        {
            prevAtmoT = AtmoPlayer.Time;
        }

        if (MusicPlayer.IsPlaying)
        {
            prevMusicT = MusicPlayer.Time;
        }

        if (SFXPlayer.IsPlaying)
        {
            prevSfxT = SFXPlayer.Time;
        }

        if (sfxHandedOver)
        {
            sfxBackgroundLeft -= time.Delta;
        }

        // A factor still moving (a fade under way, the duck) goes on reaching the background players.
        Follow(ref sentAtmo, AtmoID, AtmoPlayer, shouldPauseAtmo, "atmosphere");
        Follow(ref sentMusic, MusicID, MusicPlayer, shouldPauseMusic, "music");
        Follow(ref sentSfx, SfxID, SFXPlayer, shouldPauseSfx, "effect");
    }

    private void Follow(ref float sent, int id, SoundChannel channel, bool shouldSound, string name)
    {
        if (float.IsNaN(sent) || id == -1)
        {
            return;
        }

        if (!shouldSound)
        {
            // Paused in the background (a stop-all's fade ended): the player stops too, rather than come back at full level.
            sent = float.NaN;
            Guarded(name, "pause", () => mediaPlayer.pause(id));
            return;
        }

        // Android's players take a level, not a ramp: while one moves, it is passed on every frame rather than at an idle window's few.
        if (channel.IsGainMoving)
        {
            Scene.WantFrameWithin(1.0 / 60);
        }

        var level = BackgroundVolume(channel);
        if (level == sent)
        {
            return;
        }

        sent = level;
        Guarded(name, "volume", () => mediaPlayer.setVolume(id, level, -1f));
    }

    /// <summary>The channel's whole output level: a dipped or fading channel goes on as it was heard.</summary>
    private static float BackgroundVolume(SoundChannel channel) => Math.Min(IAudioVoice.MaxVolume, channel.OutputVolume);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            TakeBackAll();
        }
        else
        {
            HandOverAll();
        }
    }

    private void HandOver(int id, SoundChannel channel, float position, bool looping, ref float sent)
    {
        if (id == -1)
        {
            return;
        }

        mediaPlayer.setOutputBus(id, channel.Bus);
        mediaPlayer.play(id);
        mediaPlayer.setLooping(id, looping);
        mediaPlayer.setPlayInBackground(id, true);

        // Every factor goes with it: a music dipped under an effect must not jump back up as focus leaves.
        var level = BackgroundVolume(channel);
        mediaPlayer.setVolume(id, level, -1f);
        sent = level;
        mediaPlayer.seekTo(id, (int)Math.Round(position * 1000.0, MidpointRounding.ToEven));
    }

    private void TakeBack(int id, SoundChannel channel)
    {
        if (id == -1)
        {
            return;
        }

        var position = mediaPlayer.getCurrentPosition(id);
        mediaPlayer.pause(id);
        channel.Time = position / 1000f;
    }

    private void Reload(ref int id, string path, bool loadAsync, bool inDataFolder)
    {
        if (id != -1)
        {
            mediaPlayer.release(id);

            // Should the load fail, the channel holds no player rather than a released number.
            id = -1;
        }

        id = mediaPlayer.load(path, inDataFolder, loadAsync, null, true);
    }

    private void HandOverAll()
    {
        if (shouldPauseAtmo)
        {
            Guarded("atmosphere", "hand-over", () => HandOver(AtmoID, AtmoPlayer, prevAtmoT, true, ref sentAtmo));
        }

        if (shouldPauseMusic)
        {
            Guarded("music", "hand-over", () => HandOver(MusicID, MusicPlayer, prevMusicT, true, ref sentMusic));
        }

        if (shouldPauseSfx)
        {
            if (prevSfxT > 0)
            {
                // A finished effect would be started again near its end at every loss of focus.
                if (SFXPlayer.IsPlaying)
                {
                    Guarded("effect", "hand-over", () =>
                    {
                        HandOver(SfxID, SFXPlayer, prevSfxT, false, ref sentSfx);
                        sfxHandedOver = SfxID != -1;
                        sfxBackgroundLeft = (SFXPlayer.Clip?.LengthSeconds ?? 0) - prevSfxT;
                    });
                }
            }
            else
            {
                shouldPauseSfx = false;
            }
        }
    }

    private void TakeBackAll()
    {
        sentAtmo = float.NaN;
        sentMusic = float.NaN;
        sentSfx = float.NaN;
        if (shouldPauseAtmo)
        {
            Guarded("atmosphere", "take-back", () => TakeBack(AtmoID, AtmoPlayer));
        }

        if (shouldPauseMusic)
        {
            Guarded("music", "take-back", () => TakeBack(MusicID, MusicPlayer));
        }

        if (sfxHandedOver)
        {
            sfxHandedOver = false;
            Guarded("effect", "take-back", TakeBackEffect);
        }
    }

    /// <summary>
    /// The effect's channel continues where its background player has got to; a player that has
    /// reached the end played the rest already, so the channel stops instead of sounding it again.
    /// </summary>
    private void TakeBackEffect()
    {
        if (!mediaPlayer.isPlaying(SfxID))
        {
            SFXPlayer.Stop();
            return;
        }

        var position = mediaPlayer.getCurrentPosition(SfxID);
        mediaPlayer.pause(SfxID);
        SFXPlayer.Time = position / 1000f;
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
}
