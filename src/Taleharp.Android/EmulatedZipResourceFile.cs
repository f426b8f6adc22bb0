namespace Taleharp.Android;

/// <summary>
/// "com.android.vending.expansion.zipfile.ZipResourceFile": an expansion file whose entries are
/// handed out as descriptors into the zip. Like the library, a missing entry gives nothing; a
/// compressed entry cannot be played from a descriptor and is refused.
/// </summary>
internal sealed class EmulatedZipResourceFile(EmulatedAndroidRuntime runtime, string zipPath, Dictionary<string, ZipEntryLocation> entries)
    : JavaObject("com.android.vending.expansion.zipfile.ZipResourceFile")
{
    public override object? Invoke(string method, object?[] args)
    {
        if (method != "getAssetFileDescriptor")
        {
            return base.Invoke(method, args);
        }

        Arity(args, method, 1);
        var name = Arg<string>(args, 0, method);
        if (!entries.TryGetValue(name, out var entry))
        {
            return null;
        }

        if (!entry.IsStored)
        {
            throw JavaErrors.Io($"{name} is compressed in {Path.GetFileName(zipPath)}; stream assets must be stored uncompressed");
        }

        return runtime.Wrap(new EmulatedAssetFileDescriptor(runtime, zipPath, entry.DataOffset, entry.Length));
    }
}
