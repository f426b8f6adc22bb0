namespace Taleharp.Android;

/// <summary>The host activity: its asset manager, package manager and package name.</summary>
internal sealed class EmulatedActivity(EmulatedAndroidRuntime runtime) : JavaObject("com.unity3d.player.UnityPlayerActivity")
{
    [JavaMethod]
    public EmulatedAssetManager getAssets() => runtime.AssetManager;

    [JavaMethod]
    public EmulatedPackageManager getPackageManager() => runtime.PackageManager;

    [JavaMethod]
    public string getPackageName() => runtime.PackageName;
}
