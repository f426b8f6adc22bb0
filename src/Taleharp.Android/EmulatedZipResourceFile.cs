namespace Taleharp.Android;

/// <summary>
/// "com.android.vending.expansion.zipfile.ZipResourceFile": an expansion file whose entries are
/// handed out as descriptors into the zip. Like the library, a missing entry gives nothing; a
/// compressed entry cannot be played from a descriptor and is refused.
/// </summary>
internal sealed class EmulatedZipResourceFile(EmulatedAndroidRuntime runtime, string zipPath, Dictionary<string, ZipEntryLocation> entries)
    : JavaObject("com.android.vending.expansion.zipfile.ZipResourceFile")
{
    [JavaMethod]
    public EmulatedAssetFileDescriptor? getAssetFileDescriptor(string assetPath)
    {
        if (!entries.TryGetValue(assetPath, out var entry))
        {
            return null;
        }

        if (!entry.IsStored)
        {
            throw JavaErrors.Io($"{assetPath} is compressed in {Path.GetFileName(zipPath)}; stream assets must be stored uncompressed");
        }

        return new EmulatedAssetFileDescriptor(runtime, zipPath, entry.DataOffset, entry.Length);
    }
}
