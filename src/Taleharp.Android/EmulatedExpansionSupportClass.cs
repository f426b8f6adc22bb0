namespace Taleharp.Android;

/// <summary>
/// The static side of the expansion-file library's "APKExpansionSupport": it opens the zip that
/// the stream-asset root points into.
/// </summary>
internal sealed class EmulatedExpansionSupportClass(EmulatedAndroidRuntime runtime)
    : JavaObject("com.android.vending.expansion.zipfile.APKExpansionSupport")
{
    [JavaMethod]
    public EmulatedZipResourceFile getAPKExpansionZipFile(EmulatedActivity ctx, int mainVersion, int patchVersion)
    {
        if (!runtime.StreamingAssetsPath.EndsWith(EmulatedAndroidRuntime.ExpansionSuffix, StringComparison.Ordinal))
        {
            throw JavaErrors.Io("the app has no expansion file");
        }

        var zip = runtime.ExpansionZipPath;
        try
        {
            return new EmulatedZipResourceFile(runtime, zip, ZipDirectory.Read(zip));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw JavaErrors.Io($"cannot open expansion file {zip}: {e.Message}");
        }
    }
}
