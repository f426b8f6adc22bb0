/*
 * Carries a version code, fixed at construction, that JavaBinder.GetField reads by property name.
 */
namespace Taleharp.Android;

/// <summary>"android.content.pm.PackageInfo" with its version code.</summary>
internal sealed class EmulatedPackageInfo(int versionCode) : JavaObject("android.content.pm.PackageInfo")
{
    [JavaField]
    public int versionCode { get; } = versionCode;
}
