/*
 * Plays a sound stored inside an expansion zip through the emulated Android runtime, with the real
 * mixer as its output. Time passes only as audio is rendered: Render pulls samples from the mixer,
 * and Pump then lets the runtime act on the new position. Both share the one mixer given to the
 * runtime, so no test here waits on a real clock.
 */
using System.IO.Compression;
using Taleharp.Android;
using Taleharp.Audio;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

/// <summary>The emulated player on the real audio engine: its clock is the mix that was rendered.</summary>
public sealed class MixerPlaybackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("taleharp-mixer-").FullName;
    private readonly MixerAudioOutput _mixer = new(decodeInBackground: false);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AnEntryOfTheExpansionFile_PlaysForItsDecodedLength_AndCompletes()
    {
        var zip = Path.Combine(_folder, "main.1.com.taleharp.obb");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // Stored without compression, so that the entry is a plain byte range of the zip which
            // an offset and a length can describe. The bytes come from the WAV fixture despite the
            // .mp3 name.
            using var s = archive.CreateEntry("assets/SFX/Axe 1.mp3", CompressionLevel.NoCompression).Open();
            s.Write(WavFixture.Bytes(0.5));
        }

        var runtime = new EmulatedAndroidRuntime(zip + "!/assets", _folder, _mixer, new PlatformLog());
        var files = runtime.CallStatic<AndroidObject>(
            "com.android.vending.expansion.zipfile.APKExpansionSupport", "getAPKExpansionZipFile", runtime.CurrentActivity, 1, 0);
        var fd = files.Call<AndroidObject>("getAssetFileDescriptor", "assets/SFX/Axe 1.mp3");
        var player = runtime.New("android.media.MediaPlayer");
        player.Call("setDataSource", fd.Call<AndroidObject>("getFileDescriptor"), fd.Call<long>("getStartOffset"), fd.Call<long>("getLength"));
        // Closed before prepare, so the player must be able to read the sound without the caller's
        // descriptor.
        fd.Call("close");
        player.Call("prepare");
        player.Call("start");

        Assert.Equal(500, player.Call<int>("getDuration"));
        Render(0.25);
        runtime.Pump();
        Assert.InRange(player.Call<int>("getCurrentPosition"), 245, 255);
        Assert.True(player.Call<bool>("isPlaying"));

        // 0.25 s and 0.5 s make 0.75 s rendered, past the 0.5 s sound, so it must have completed.
        Render(0.5);
        runtime.Pump();
        Assert.False(player.Call<bool>("isPlaying"));
        Assert.Equal(0, runtime.OpenDescriptorCount);
    }

    private void Render(double seconds)
    {
        // Two floats per frame, one for each stereo channel: at 48,000 Hz, 0.25 s would be 12,000
        // frames and 24,000 floats.
        var buffer = new float[(int)(seconds * _mixer.SampleRate) * 2];
        _mixer.Render(buffer);
    }
}
