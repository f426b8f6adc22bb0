namespace Taleharp.Shell;

/// <summary>The subscribers of one scene's safe-area change event.</summary>
internal sealed class SafeAreaSubscribers
{
    public SafeAreaDetection.SafeAreaChanged? Changed;
}
