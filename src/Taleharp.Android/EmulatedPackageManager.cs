/*
 * Answers package lookups from the runtime's own name and version code, building a new info object
 * for each successful call.
 */
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>"android.content.pm.PackageManager" that knows the app's own package only.</summary>
internal sealed class EmulatedPackageManager(EmulatedAndroidRuntime runtime) : JavaObject("android.content.pm.PackageManager")
{
    /// <summary>
    /// The name must match exactly, case included; flags has no effect on the result.
    /// </summary>
    [JavaMethod]
    public EmulatedPackageInfo getPackageInfo(string packageName, int flags) =>
        packageName == runtime.PackageName
            ? new EmulatedPackageInfo(runtime.VersionCode)
            : throw new AndroidException("android.content.pm.PackageManager$NameNotFoundException", packageName);
}
