using Taleharp.Platform;

namespace Taleharp.Media;

/// <summary>Reports a sound-pool sample that has loaded by its sample ID; the status is not looked at.</summary>
public sealed class OnLoadCompleteListener(Action<int> callback) : AndroidProxy("android.media.SoundPool$OnLoadCompleteListener")
{
    public Action<int> Callback = callback;

    public void onLoadComplete(AndroidObject soundPool, int sampleId, int status) => Callback(sampleId);
}
