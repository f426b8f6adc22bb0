using Taleharp.Audio;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Warms the engine off the UI thread at start (<see cref="EngineWarmup"/>) with one sound of each
/// kind in the library, so the first tap of a session is as quick as a replay. The thread ends by
/// itself once done; the frame loop never waits for it.
/// </summary>
public static class EngineWarmStart
{
    /// <summary>The first sound of each kind the library holds: an effect (MP3), an atmosphere and a music track (Ogg), any WAV.</summary>
    public static IReadOnlyList<string> FilesIn(string assets)
    {
        var found = new List<string>();
        foreach (var (folder, pattern) in (ReadOnlySpan<(string, string)>)[("SFX", "*.mp3"), ("Atmosphere", "*.ogg"), ("Music", "*.ogg"), ("SFX", "*.wav")])
        {
            try
            {
                var dir = Path.Combine(assets, folder);
                if (Directory.Exists(dir) && Directory.EnumerateFiles(dir, pattern).FirstOrDefault() is { } file)
                {
                    found.Add(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder only warms less.
            }
        }

        return found;
    }

    /// <param name="post">Where the one line it writes goes: the log relay, as the UI thread owns the log.</param>
    public static void Start(string assets, Action<string> post)
    {
#pragma warning disable RS0030 // One short-lived thread at start, below normal priority; it ends by itself and nothing waits for it.
        var thread = new Thread(() =>
        {
            var files = FilesIn(assets);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var played = EngineWarmup.Run(files);
#pragma warning disable RS0030 // The one forced collection: at start, before anything plays, the warm-up's rings and decoders go instead of lying in the heap until the first collection.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
#pragma warning restore RS0030
            post($"Audio: engine warmed with {played} plays of {files.Count} files in {watch.Elapsed.TotalMilliseconds:0} ms");
        })
        {
            IsBackground = true,
            Name = "Taleharp engine warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
#pragma warning restore RS0030
        thread.Start();
    }
}
