using Taleharp.Platform;

namespace Taleharp.Tests.Android;

/// <summary>A listener proxy that notes which player Android called it for, by session ID.</summary>
public sealed class RecordingListener(string interfaceName) : AndroidProxy(interfaceName)
{
    public List<int> Calls { get; } = [];

    public void onPrepared(AndroidObject mediaPlayer) => Calls.Add(mediaPlayer.Call<int>("getAudioSessionId"));

    public void onCompletion(AndroidObject mediaPlayer) => Calls.Add(mediaPlayer.Call<int>("getAudioSessionId"));
}
