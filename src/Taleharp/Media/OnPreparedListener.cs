using Taleharp.Platform;

namespace Taleharp.Media;

/// <summary>Reports a player that has become ready by its ID, on the thread Android delivers it on.</summary>
public sealed class OnPreparedListener(Action<int> callback) : AndroidProxy("android.media.MediaPlayer$OnPreparedListener")
{
    public Action<int> Callback = callback;

    public void onPrepared(AndroidObject mediaPlayer) => Callback(mediaPlayer.Call<int>("getAudioSessionId"));
}
