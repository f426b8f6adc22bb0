namespace Taleharp.Android;

/// <summary>The host activity: its asset manager, package manager and package name.</summary>
internal sealed class EmulatedActivity(EmulatedAndroidRuntime runtime) : JavaObject("com.unity3d.player.UnityPlayerActivity")
{
    public override object? Invoke(string method, object?[] args)
    {
        Arity(args, method, 0);
        return method switch
        {
            "getAssets" => runtime.AssetManager,
            "getPackageManager" => runtime.PackageManager,
            "getPackageName" => runtime.PackageName,
            _ => base.Invoke(method, args),
        };
    }
}
