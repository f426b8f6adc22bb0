using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>"android.content.pm.PackageManager" that knows the app's own package only.</summary>
internal sealed class EmulatedPackageManager(EmulatedAndroidRuntime runtime) : JavaObject("android.content.pm.PackageManager")
{
    public override object? Invoke(string method, object?[] args)
    {
        if (method != "getPackageInfo")
        {
            return base.Invoke(method, args);
        }

        Arity(args, method, 2);
        var name = Arg<string>(args, 0, method);
        _ = Arg<int>(args, 1, method);
        return name == runtime.PackageName
            ? runtime.Wrap(new EmulatedPackageInfo(runtime.VersionCode))
            : throw new AndroidException("android.content.pm.PackageManager$NameNotFoundException", name);
    }
}
