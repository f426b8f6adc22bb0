using Taleharp.Audio;
using Taleharp.Ui;

namespace Taleharp.Media;

/// <summary>
/// The media player bridge as a static class. Each operation goes to the bridge of the scene
/// that is delivering the call (<see cref="MediaPlayerBridge.Of"/>), so two scenes in one
/// process never share players; the room's own code holds its scene's bridge directly.
/// </summary>
public static class AMediaPlayer
{
    private static MediaPlayerBridge Bridge =>
        MediaPlayerBridge.Of(Scene.Running ?? throw new InvalidOperationException("mediaplayer: called outside a scene; there is no registry to use."));

    public static int load(string audioFile, bool usePersistentDataPath, bool loadAsync, Action<int>? loadedCallback, bool playInBackground) =>
        Bridge.load(audioFile, usePersistentDataPath, loadAsync, loadedCallback, playInBackground);

    public static void play(int musicID, Action<int>? completionCallback = null) => Bridge.play(musicID, completionCallback);

    public static void pause(int musicID) => Bridge.pause(musicID);

    public static void seekTo(int musicID, int msec) => Bridge.seekTo(musicID, msec);

    public static void setLooping(int musicID, bool looping) => Bridge.setLooping(musicID, looping);

    /// <summary>A right volume of exactly -1 means the same as the left.</summary>
    public static void setVolume(int musicID, float leftVolume, float rightVolume) => Bridge.setVolume(musicID, leftVolume, rightVolume);

    public static void setVolumeShaper(int musicID, int slot, float from, float to, double seconds, double elapsed, GainCurve curve) =>
        Bridge.setVolumeShaper(musicID, slot, from, to, seconds, elapsed, curve);

    public static float getVolumeShaper(int musicID, int slot) => Bridge.getVolumeShaper(musicID, slot);

    /// <summary>An unknown ID raises the registry's own missing-key error.</summary>
    public static void setPlayInBackground(int musicID, bool playInBackground) => Bridge.setPlayInBackground(musicID, playInBackground);

    public static int getCurrentPosition(int musicID) => Bridge.getCurrentPosition(musicID);

    public static int getDuration(int musicID) => Bridge.getDuration(musicID);

    public static bool isPlaying(int musicID) => Bridge.isPlaying(musicID);

    public static bool isLooping(int musicID) => Bridge.isLooping(musicID);

    public static void release(int musicID) => Bridge.release(musicID);

    public static void pauseAll() => Bridge.pauseAll();

    public static void resumeAll() => Bridge.resumeAll();

    /// <summary>Called by the pause monitor when the application is paused (true) or resumed (false).</summary>
    public static void HandleApplicationPause(bool isPaused) => Bridge.HandleApplicationPause(isPaused);
}
