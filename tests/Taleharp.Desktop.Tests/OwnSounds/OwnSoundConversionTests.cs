/*
 * Runs imports through ffmpeg against a real folder on disk and checks what they store, what they
 * report and what they leave behind. Make builds a source in the temporary root, Folder opens an
 * OwnSoundFolder on a directory below it, and StartImport returns a job whose Result or Error the
 * test reads. By default the import runs on the calling thread, so the job is done when
 * StartImport returns. AssertNothingLeft then looks at the running processes, the transcoder's
 * count and the folder. The tests need Linux's /proc, ffmpeg and mkfifo.
 */
using System.Diagnostics;
using Taleharp.Audio;
using Taleharp.Audio.Loudness;
using Taleharp.Catalogue;
using Taleharp.Desktop.Hosting.Logging;
using Taleharp.Desktop.Hosting.Processes;
using Taleharp.Desktop.OwnSounds;
using Taleharp.Desktop.Tests.EndToEnd;
using Taleharp.OwnSounds;
using Taleharp.Platform;
using Xunit.Abstractions;

namespace Taleharp.Desktop.Tests.OwnSounds;

/// <summary>
/// Files the mixer cannot decode, made by ffmpeg here, imported through ffmpeg into the folder as
/// Ogg Vorbis; and what a hostile file, name or path does to that: each import ends, with a
/// reason when it is refused, no ffmpeg left running and no temporary file left in the folder.
/// </summary>
public sealed class OwnSoundConversionTests(ITestOutputHelper output) : IDisposable
{
    private const int Rate = 44_100;

    // A mono sine at 0.5 plays on both sides at -6.02 LUFS.
    private const double SineLufs = -6.02;

    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-convert-").FullName;
    private readonly MixerAudioOutput _audio = new(decodeInBackground: false);
    private readonly List<string> _log = [];

    public void Dispose()
    {
        _audio.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Sounds => Path.Combine(_root, "own-sounds");

    /// <summary>
    /// Each call makes a new object on the same directory, mixer and log. An empty searchPath finds
    /// no ffmpeg, which leaves Transcoder null. With onCaller false the import runs off the test's
    /// thread, and the lock covers log lines that come from there.
    /// </summary>
    private OwnSoundFolder Folder(string? searchPath = null, bool onCaller = true) =>
        new(Sounds, _audio, line => { lock (_log) { _log.Add(line); } }, _root, _root, new ProcessRunner(new LogRelay()), searchPath) { ImportOnCaller = onCaller };

    /// <summary>A file made by ffmpeg from a mono sine at 0.5, with the given output options.</summary>
    private string Make(string name, double seconds, params string[] options)
    {
        // The options come after the input, so ffmpeg applies them to the output. The arguments go
        // in one by one with no shell, so a space or an apostrophe needs no quoting, and the file:
        // prefix keeps ffmpeg from reading a colon in the path as a protocol. The invariant format
        // writes 1.5 with a point in any culture.
        var path = Path.Combine(_root, name);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in (string[])["-nostdin", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", FormattableString.Invariant($"aevalsrc=0.5*sin(2*PI*997*t):s={Rate}:d={seconds}"), .. options, "-y", "file:" + path])
        {
            start.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(start)!;
        // Reading to the end comes before the wait: ffmpeg would block on a full pipe if nobody
        // emptied it, and the wait would never return.
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
        return path;
    }

    private List<string> FolderFiles() => Directory.Exists(Sounds) ? [.. Directory.EnumerateFiles(Sounds).Select(f => Path.GetFileName(f)!)] : [];

    /// <summary>What this process runs of ffmpeg and its wrappers now.</summary>
    private static List<string> Children()
    {
        var found = new List<string>();
        // Linux lists a child under the thread that started it, so the children file of each
        // thread is read. Only direct children are found. They are told by their comm name, and
        // prlimit and setpriv count too, because each becomes the program it starts under the same
        // process id.
        foreach (var task in Directory.EnumerateDirectories($"/proc/{Environment.ProcessId}/task"))
        {
            // A failed read gives up on the rest of that one thread's children and goes on with
            // the next thread.
            try
            {
                foreach (var pid in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var comm = File.ReadAllText($"/proc/{pid}/comm").Trim();
                    if (comm is "ffmpeg" or "ffprobe" or "prlimit" or "setpriv")
                    {
                        found.Add($"{pid} {comm}");
                    }
                }
            }
            catch (IOException)
            {
                // The thread or the child ended between the reads; the other suites' threads come and go.
            }
        }

        return found;
    }

    private void AssertNothingLeft(OwnSoundFolder folder)
    {
        // Needs a folder that found ffmpeg, since Transcoder is dereferenced. The kernel's view
        // and the transcoder's own count are checked separately, because either could be right
        // while the other is wrong.
        Assert.Empty(Children());
        Assert.Equal(0, folder.Transcoder!.RunningCount);
        Assert.DoesNotContain(FolderFiles(), f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    /// <summary>Plays the stored file through a mixer at the gain the library gives it; its loudness.</summary>
    private double PlayedLufs(OwnSoundFolder folder, MeasuredFile measured, string soundType)
    {
        // This clip only shows that the folder opens the file by its name; the one played is
        // opened on the mixer made below.
        var clip = folder.OpenClip(measured.FileName);
        Assert.NotNull(clip);
        using var mixer = new MixerAudioOutput(Rate, decodeInBackground: false);
        var again = mixer.OpenClip(Path.Combine(Sounds, measured.FileName));
        using var voice = mixer.CreateVoice();
        voice.Clip = again;
        voice.Volume = LoudnessTargets.Factor(LoudnessTargets.GainDb(soundType, measured.IntegratedLufs, measured.TruePeakDb));
        voice.Play();
        var meter = new LoudnessMeter(Rate);
        var block = new float[4096 * 2];
        for (long frames = 0; frames < again.LengthFrames; frames += 4096)
        {
            mixer.Render(block);
            // The last block is trimmed to the clip's end so that what is rendered after it is not
            // measured: 176,400 frames are 43 blocks of 4,096 and a last one of 272.
            meter.Add(block.AsSpan(0, (int)Math.Min(4096, again.LengthFrames - frames) * 2));
        }

        return meter.IntegratedLufs;
    }

    [Theory]
    [InlineData("Forest.flac", new[] { "-c:a", "flac" })]
    [InlineData("Forest.opus", new[] { "-c:a", "libopus", "-b:a", "128k" })]
    [InlineData("Forest.m4a", new[] { "-c:a", "aac", "-b:a", "192k" })]
    [InlineData("Forest.aiff", new[] { "-c:a", "pcm_s16be" })]
    [InlineData("-i http:x.flac", new[] { "-c:a", "flac", "-f", "flac" })]
    [InlineData("Opus under an Ogg Vorbis name.ogg", new[] { "-c:a", "libopus" })]
    public void A_file_ffmpeg_decodes_is_stored_as_ogg_vorbis_measured_and_plays_at_the_channel_target(string name, string[] options)
    {
        // The names are part of the test: one looks like an ffmpeg option and a URL, and the last
        // has an extension the mixer reads over a codec it does not, so the content has to send it
        // to ffmpeg.
        var source = Make(name, 4, options);
        var folder = Folder();

        var job = folder.StartImport(source);

        Assert.True(job.IsDone);
        Assert.Null(job.Error);
        var measured = job.Result!;
        Assert.EndsWith(".ogg", measured.FileName, StringComparison.Ordinal);
        Assert.True(OwnSoundFolder.IsStoredName(measured.FileName));
        Assert.Equal([measured.FileName], FolderFiles());
        Assert.Equal("OggS", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(Sounds, measured.FileName)), 0, 4));
        Assert.InRange(measured.Seconds, 3.9, 4.1);
        Assert.InRange(measured.IntegratedLufs, SineLufs - 0.5, SineLufs + 0.5);
        Assert.Null(measured.Title);
        Assert.InRange(PlayedLufs(folder, measured, SoundType.Music), LoudnessTargets.TargetOf(SoundType.Music) - 1, LoudnessTargets.TargetOf(SoundType.Music) + 1);
        AssertNothingLeft(folder);
    }

    [Fact]
    public void The_same_file_imported_twice_converts_to_the_same_stored_file()
    {
        var source = Make("Theme.flac", 2, "-c:a", "flac");

        // Two folder objects are used, so the second import can know of the first only through the
        // file on disk.
        var first = Folder().StartImport(source).Result!;
        var second = Folder().StartImport(source).Result!;

        Assert.Equal(first.FileName, second.FileName);
        Assert.Single(FolderFiles());
    }

    [Theory]
    [InlineData("Tagged.flac", "Dragon's Lair", new[] { "-c:a", "flac" })]
    [InlineData("Tagged.opus", "Dragon's Lair", new[] { "-c:a", "libopus" })]
    [InlineData("Tagged.wav", "Dragon's Lair", new string[0])]
    [InlineData("Blank.flac", null, new[] { "-c:a", "flac" })]
    public void The_title_comes_from_the_tags_when_there_is_one(string name, string? title, string[] options)
    {
        var source = Make(name, 1, title is null ? options : [.. options, "-metadata", "title=" + title]);

        var measured = Folder().StartImport(source).Result!;

        Assert.Equal(title, measured.Title);
    }

    [Fact]
    public void The_library_names_a_sound_by_its_title_and_by_its_file_without_one()
    {
        var files = new Taleharp.Testing.MemoryOwnSoundFiles();
        var library = new OwnSoundLibrary(files, new PlatformLog());

        // The first title carries a right-to-left override, which must not reach the name. The
        // second is only blanks, which counts as no title, so the name comes from the file without
        // its extension.
        library.Add(SoundType.Music, "/x/03 - track.flac", new MeasuredFile(new string('a', 64) + ".ogg", -20, -3, 10, Title: "Dragon's\u202e Lair"), out _);
        library.Add(SoundType.Music, "/x/03 - track.flac", new MeasuredFile(new string('b', 64) + ".ogg", -20, -3, 10, Title: " \t"), out _);

        Assert.Equal(["Dragon's Lair", "03 - track"], library.Sounds.Select(s => s.Name));
    }

    [Theory]
    [InlineData("fifo", "it is a FIFO (named pipe), not a file")]
    [InlineData("folder.flac", "it is a folder, not a file")]
    public void A_fifo_or_a_folder_given_as_a_file_is_refused_before_ffmpeg_sees_it(string name, string error)
    {
        // The folder carries a .flac extension, so the refusal must come from what the path is.
        // Opening a FIFO for reading would block until a writer came.
        var path = Path.Combine(_root, name);
        if (name == "fifo")
        {
            Tools.Check("mkfifo", path);
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        var folder = Folder();
        var job = folder.StartImport(path);

        Assert.Equal(error, job.Error);
        Assert.Empty(FolderFiles());
        AssertNothingLeft(folder);
    }

    [Fact]
    public void A_folder_lists_its_regular_files_and_those_of_the_folders_in_it_and_counts_the_rest()
    {
        var album = Path.Combine(_root, "album");
        Directory.CreateDirectory(Path.Combine(album, "disc 2", "bonus"));
        File.WriteAllText(Path.Combine(album, "01.flac"), "");
        File.WriteAllText(Path.Combine(album, "disc 2", "02.opus"), "");
        File.WriteAllText(Path.Combine(album, "disc 2", "bonus", "03.wav"), "");
        Tools.Check("mkfifo", Path.Combine(album, "pipe"));
        File.CreateSymbolicLink(Path.Combine(album, "passwd"), "/etc/passwd");

        // A link back up would never end.
        Directory.CreateSymbolicLink(Path.Combine(album, "disc 2", "up"), album);

        // The trailing slash must not show in the paths returned. The files of a folder come
        // before those of the folders in it, and the comparison below checks that order.
        var files = Folder().FilesIn(album + "/", out var skipped);

        Assert.Equal([Path.Combine(album, "01.flac"), Path.Combine(album, "disc 2", "02.opus"), Path.Combine(album, "disc 2", "bonus", "03.wav")], files);
        // The three are the pipe, the link to a file and the link to a folder.
        Assert.Equal(3, skipped);
        Assert.Null(Folder().FilesIn(Path.Combine(album, "01.flac"), out _));
        Assert.Null(Folder().FilesIn("album", out _));
    }

    [Fact]
    public void A_folder_dropped_on_the_room_imports_each_file_in_it_named_by_its_title_and_says_what_was_skipped()
    {
        var album = Path.Combine(_root, "Album");
        Directory.CreateDirectory(Path.Combine(album, "Extras"));
        var first = Make("01.flac", 1, "-c:a", "flac", "-metadata", "title=Tavern");
        File.Move(first, Path.Combine(album, "01.flac"));
        File.Move(Make("02.wav", 1.5), Path.Combine(album, "Extras", "02.wav"));
        Tools.Check("mkfifo", Path.Combine(album, "pipe"));
        using var host = new Taleharp.Testing.HeadlessHost(ownSounds: Folder());
        using var room = new Taleharp.Testing.HeadlessRoom(host);
        var notices = new List<string>();
        room.Room.OwnSounds!.Importer.Notice += notices.Add;

        host.Services.Drops.Deliver([album]);
        room.ClickNode(room.Find("ImportMusic"));
        host.RunFrames(3);

        // 01.flac takes its name from the title tag, and 02.wav, which has none, from its file
        // name.
        Assert.Equal(["Tavern", "02"], host.OwnSounds!.Sounds.Select(s => s.Name));
        Assert.Contains("The folder \"Album\": 2 files to import; 1 entry that is not a regular file (a link, a pipe, a device) is skipped.", notices);
        Assert.Equal(2, FolderFiles().Count(OwnSoundFolder.IsStoredName));
    }

    [Fact]
    public void Without_ffmpeg_ogg_mp3_and_wav_still_import_and_the_refusal_of_the_rest_names_the_package()
    {
        var flac = Make("Song.flac", 1, "-c:a", "flac");
        var wav = Make("Song.wav", 1);
        // An empty search path gives the folder no ffmpeg, while Make still uses the real one.
        // AssertNothingLeft cannot be used here because Transcoder is null.
        var folder = Folder(searchPath: "");

        Assert.Null(folder.Transcoder);
        Assert.NotNull(folder.StartImport(wav).Result);
        var refused = folder.StartImport(flac).Error;
        Assert.Contains("install ffmpeg", refused, StringComparison.Ordinal);
        Assert.Single(FolderFiles());
    }

    [Theory]
    [InlineData("Garbage.flac", false)]
    [InlineData("Truncated.flac", true)]
    [InlineData("Cover.png", false)]
    [InlineData("Noise.ogg", false)]
    public void A_damaged_file_is_refused_or_taken_as_far_as_it_plays_and_leaves_nothing_behind(string name, bool truncated)
    {
        var path = Path.Combine(_root, name);
        if (truncated)
        {
            var whole = File.ReadAllBytes(Make("Whole.flac", 4, "-c:a", "flac"));
            File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
        }
        else
        {
            var bytes = new byte[50_000];
            // A fixed seed gives the same noise each run. The FLAC marker or the PNG signature is
            // put at the front so that the file looks right at its start and fails further in;
            // Noise.ogg stays bare.
            new Random(3).NextBytes(bytes);
            if (name.EndsWith(".flac", StringComparison.Ordinal))
            {
                "fLaC"u8.CopyTo(bytes);
            }
            File.WriteAllBytes(path, name.EndsWith(".png", StringComparison.Ordinal) ? [0x89, .. "PNG\r\n\x1a\n"u8, .. bytes] : bytes);
        }

        var folder = Folder();
        var job = folder.StartImport(path);

        Assert.True(job.IsDone);
        if (truncated)
        {
            // What there is of it is sound: it goes in, shorter.
            Assert.Null(job.Error);
            Assert.InRange(job.Result!.Seconds, 0.5, 3.5);
        }
        else
        {
            Assert.Null(job.Result);
            // Under a name the mixer reads, its refusal is the mixer's, though ffmpeg was asked too.
            Assert.StartsWith(OwnSoundFolder.IsNative(path) ? "it is damaged or not a sound file that can be read (Ogg Vorbis, MP3 or WAV)" : "it is damaged or not a sound file that ffmpeg can read (", job.Error, StringComparison.Ordinal);
            Assert.Empty(FolderFiles());
        }

        AssertNothingLeft(folder);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_conversion_stopped_or_cut_short_by_the_app_ending_kills_ffmpeg_and_leaves_no_file(bool appEnds)
    {
        // Ten minutes of sound keep ffmpeg busy long enough to be caught at work, and the import
        // must run off this thread or StartImport would return only when it was over.
        var source = Make("Long.flac", 600, "-c:a", "flac");
        var folder = Folder(onCaller: false);

        var job = folder.StartImport(source);

        // Under way once ffmpeg has made its output.
        var clock = Stopwatch.StartNew();
        // Stops waiting at the first .part file, at an early end of the job or after 60 s. The
        // assertion after the loop tells an early end from a conversion under way and shows its
        // error.
        while (!FolderFiles().Exists(f => f.EndsWith(".part", StringComparison.Ordinal)) && !job.IsDone && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(10);
        }

        Assert.False(job.IsDone, job.Error);
        // An entry reads as process id, space, name, so the first part leads to the limits file
        // under /proc. The 1,073,741,824 bytes expected there are 1 GiB.
        var ffmpeg = Assert.Single(Children()).Split(' ')[0];

        // Its address space is bounded.
        Assert.Matches(@"Max address space\s+1073741824\s", File.ReadAllText($"/proc/{ffmpeg}/limits"));
        if (appEnds)
        {
            // No wait follows Close: the job has to be done by the time it returns. The other
            // branch allows 30 s after Cancel for the job to end.
            folder.Close();
        }
        else
        {
            job.Cancel();
            Assert.True(((OwnSoundImportJob)job).WaitDone(TimeSpan.FromSeconds(30)));
        }

        Assert.True(job.IsDone);
        Assert.Equal("the import was stopped", job.Error);
        Assert.Empty(FolderFiles());
        AssertNothingLeft(folder);
    }

    [Fact]
    public void A_conversion_past_its_time_limit_is_killed_and_refused_and_leaves_no_file()
    {
        var source = Make("Slow.flac", 600, "-c:a", "flac");
        var folder = Folder();
        // Set before StartImport, which runs the whole conversion on this thread. The refusal
        // quotes the limit, so the 0.3 here and in the expected text change together.
        folder.Transcoder!.LimitOverride = TimeSpan.FromSeconds(0.3);

        var job = folder.StartImport(source);

        Assert.Equal("converting it took too long (more than 0.3 s); it may be damaged", job.Error);
        Assert.Empty(FolderFiles());
        AssertNothingLeft(folder);
    }

    /// <summary>
    /// 99 in the normal run; TALEHARP_MUTANTS sets how many for the long one (scripts/hostile-import.sh
    /// runs 1,000). Each import ends in a sound or a reason in words, and after each none of its
    /// processes runs on and no part of it lies in the folder.
    /// </summary>
    [Fact]
    public void Mutated_flac_m4a_and_opus_files_each_end_in_a_sound_or_a_reason_and_leave_nothing_running()
    {
        // NumberStyles.None takes digits alone, so 1000 is used as it stands, while 0, -5, 1,000
        // with its comma or an unset variable gives 99, which is 33 of each format.
        var count = int.TryParse(Environment.GetEnvironmentVariable("TALEHARP_MUTANTS"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 99;
        var seeds = new[]
        {
            File.ReadAllBytes(Make("Seed.flac", 1, "-c:a", "flac")),
            File.ReadAllBytes(Make("Seed.m4a", 1, "-c:a", "aac")),
            File.ReadAllBytes(Make("Seed.opus", 1, "-c:a", "libopus")),
        };
        string[] extensions = [".flac", ".m4a", ".opus"];
        // One seeded generator makes every choice in turn, so an added or removed call to it
        // changes the mutants that follow.
        var random = new Random(23);
        var folder = Folder();
        var reasons = new Dictionary<string, int>(StringComparer.Ordinal);
        var examples = new List<string>();
        var longest = (Seconds: 0.0, File: "");
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            // The seed is cloned so that damage does not add up from one mutant to the next.
            // Between 1 and 39 bytes are then overwritten, since the upper bound of Next is
            // exclusive.
            var bytes = (byte[])seeds[i % 3].Clone();
            for (var m = random.Next(1, 40); m > 0; m--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // About one mutant in three is also cut, to at least one byte and at most one short of
            // the whole.
            var cut = random.Next(3) == 0 ? random.Next(1, bytes.Length) : bytes.Length;
            var path = Path.Combine(_root, $"mutant-{i}{extensions[i % 3]}");
            File.WriteAllBytes(path, bytes[..cut]);

            var started = clock.Elapsed.TotalSeconds;
            var job = folder.StartImport(path);
            var took = clock.Elapsed.TotalSeconds - started;
            longest = took > longest.Seconds ? (took, Path.GetFileName(path)) : longest;

            Assert.True(job.IsDone);
            Assert.True(job.Result is not null || job.Error is { Length: > 0 }, path);
            if (job.Result is null)
            {
                // A reason in words, for the user: no exception's dump, no path of the app's own.
                Assert.StartsWith("it ", job.Error, StringComparison.Ordinal);
                Assert.DoesNotContain("   at ", job.Error, StringComparison.Ordinal);
                Assert.DoesNotContain(Sounds, job.Error, StringComparison.Ordinal);
                Assert.DoesNotContain(".part", job.Error, StringComparison.Ordinal);
                // The detail in brackets is dropped so that like refusals are counted together,
                // for example under "it is damaged or not a sound file that ffmpeg can read".
                var kind = job.Error!.Split(" (")[0];
                reasons[kind] = reasons.GetValueOrDefault(kind) + 1;
                if (examples.Count < 5)
                {
                    examples.Add($"{Path.GetFileName(path)}: {job.Error}");
                }
            }

            Assert.Empty(Children());
            Assert.DoesNotContain(FolderFiles(), f => f.EndsWith(".part", StringComparison.Ordinal) || f.StartsWith('.'));
        }

        var refused = reasons.Values.Sum();
        output.WriteLine(FormattableString.Invariant($"{count} mutants in {clock.Elapsed.TotalSeconds:0.0} s: {count - refused} imported, {refused} refused; the longest import {longest.Seconds:0.00} s ({longest.File})"));
        foreach (var (reason, times) in reasons.OrderByDescending(r => r.Value))
        {
            output.WriteLine(FormattableString.Invariant($"  {times} × {reason}"));
        }

        examples.ForEach(e => output.WriteLine("  e.g. " + e));

        // At least one mutant must be refused and at least one imported, or the run has tried only
        // one of the two outcomes. This takes a count of 2 or more.
        Assert.InRange(refused, 1, count - 1);
    }
}
