/*
 * Checks how the emulated runtime serves app files: plain assets through openFd, entries of an
 * expansion zip through their byte ranges, and the package's version code. Each test builds its
 * own fixture, whose expansionFile flag decides whether the asset root is a folder or a path
 * inside the zip. Calls go through Java method names given as strings, and refusals come back as
 * AndroidException with the Java class name.
 */
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

public sealed class EmulatedAssetsTests
{
    [Fact]
    public void OpenFd_GivesTheWholeFile_AndCountsAsOpenUntilClosed()
    {
        using var android = new EmulatedAndroidFixture();
        var path = android.Asset("SFX/Axe 1.mp3", 0.5);
        var assets = android.Runtime.CurrentActivity.Call<AndroidObject>("getAssets");

        var fd = assets.Call<AndroidObject>("openFd", "SFX/Axe 1.mp3");

        Assert.Equal(0L, fd.Call<long>("getStartOffset"));
        // A loose file is its own container, so the range starts at 0 and covers its full length.
        Assert.Equal(new FileInfo(path).Length, fd.Call<long>("getLength"));
        Assert.Equal(1, android.Runtime.OpenDescriptorCount);
        fd.Call("close");
        Assert.Equal(0, android.Runtime.OpenDescriptorCount);
    }

    [Theory]
    [InlineData("SFX/Missing.mp3")]
    [InlineData("../persistent/outside.ogg")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void OpenFd_RefusesMissingFilesAndPathsOutsideTheRoot(string name)
    {
        using var android = new EmulatedAndroidFixture();
        // This file really exists, so the ../persistent case is refused for leaving the asset root
        // and not for a missing file.
        WavFixture.Write(Path.Combine(android.Persistent, "outside.ogg"), 0.1);
        var assets = android.Runtime.CurrentActivity.Call<AndroidObject>("getAssets");

        var e = Assert.Throws<AndroidException>(() => assets.Call<AndroidObject>("openFd", name));

        Assert.Equal("java.io.FileNotFoundException", e.JavaClassName);
        Assert.Equal(0, android.Runtime.OpenDescriptorCount);
    }

    [Fact]
    public void ThePackageManager_KnowsTheAppsVersionCode_AndNoOtherPackage()
    {
        using var android = new EmulatedAndroidFixture();
        var activity = android.Runtime.CurrentActivity;
        var pm = activity.Call<AndroidObject>("getPackageManager");

        var info = pm.Call<AndroidObject>("getPackageInfo", activity.Call<string>("getPackageName"), 0);

        // The fixture sets VersionCode to 7 on the runtime.
        Assert.Equal(7, info.Get<int>("versionCode"));
        Assert.Throws<AndroidException>(() => pm.Call<AndroidObject>("getPackageInfo", "com.example.other", 0));
    }

    [Fact]
    public void TheExpansionFile_HandsOutTheByteRangeOfAStoredEntry()
    {
        using var android = new EmulatedAndroidFixture(expansionFile: true);
        // The first entry is stored and the second compressed; just a stored entry appears in the
        // zip byte for byte and can be handed out as an offset and a length.
        android.ExpansionFile(("Atmosphere/Night Forest.ogg", 0.5, true), ("Music/Epic.ogg", 0.5, false));
        var zip = android.Runtime.CallStatic<AndroidObject>(
            "com.android.vending.expansion.zipfile.APKExpansionSupport", "getAPKExpansionZipFile", android.Runtime.CurrentActivity, 7, 0);

        var fd = zip.Call<AndroidObject>("getAssetFileDescriptor", "assets/Atmosphere/Night Forest.ogg");
        var offset = fd.Call<long>("getStartOffset");
        var length = fd.Call<long>("getLength");

        var bytes = File.ReadAllBytes(android.ZipPath).AsSpan((int)offset, (int)length).ToArray();
        Assert.Equal(WavFixture.Bytes(0.5), bytes);
        // A missing entry gives null, while a compressed one throws.
        Assert.Null(zip.Call<AndroidObject?>("getAssetFileDescriptor", "assets/Atmosphere/Missing.ogg"));
        var compressed = Assert.Throws<AndroidException>(() => zip.Call<AndroidObject>("getAssetFileDescriptor", "assets/Music/Epic.ogg"));
        Assert.Contains("compressed", compressed.Message);
    }

    [Fact]
    public void AMissingExpansionFile_CannotBeOpened()
    {
        // ExpansionFile is not called here, so the zip path points at nothing.
        using var android = new EmulatedAndroidFixture(expansionFile: true);

        var e = Assert.Throws<AndroidException>(() => android.Runtime.CallStatic<AndroidObject>(
            "com.android.vending.expansion.zipfile.APKExpansionSupport", "getAPKExpansionZipFile", android.Runtime.CurrentActivity, 7, 0));

        Assert.Equal("java.io.IOException", e.JavaClassName);
    }
}
