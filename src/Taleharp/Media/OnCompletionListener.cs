using Taleharp.Platform;

namespace Taleharp.Media;

/// <summary>Reports a player that has played to its end by its ID, on the thread Android delivers it on.</summary>
public sealed class OnCompletionListener(Action<int> callback) : AndroidProxy("android.media.MediaPlayer$OnCompletionListener")
{
    public Action<int> Callback = callback;

    public void onCompletion(AndroidObject mediaPlayer) => Callback(mediaPlayer.Call<int>("getAudioSessionId"));
}
