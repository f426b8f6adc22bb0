/*
 * Drives OwnSoundFolder on a temporary directory, with no ffmpeg, through importing, keeping the
 * list, clearing up and opening stored files. Source writes a file into the temporary root, often
 * from Sine's WAV bytes, and a Folder object imports it into the store below on the calling
 * thread, so the job is done when StartImport returns. Several tests write with one Folder object
 * and read with a second, as a new start of the app would, so that only the files on disk carry
 * the result. Dispose deletes the whole tree.
 */
using System.Security.Cryptography;
using Taleharp.Audio;
using Taleharp.Desktop.OwnSounds;
using Taleharp.Desktop.Tests.EndToEnd;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.OwnSounds;

public sealed class OwnSoundFolderTests : IDisposable
{
    /// <summary>
    /// Has the form of a stored file's stem, 64 hex digits, so an entry that uses it is bad only
    /// for its other field.
    /// </summary>
    private const string Zeros = "0000000000000000000000000000000000000000000000000000000000000000";

    private readonly string _root = Directory.CreateTempSubdirectory("taleharp-own-").FullName;
    private readonly MixerAudioOutput _audio = new(decodeInBackground: false);
    private readonly List<string> _log = [];

    public void Dispose()
    {
        _audio.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Sounds => Path.Combine(_root, "data", "taleharp", "own-sounds");

    /// <summary>
    /// Built with no process runner, so a format the mixer does not read is refused. The last two
    /// arguments are the data folder, against which DataPathOf gives its answer, and the home
    /// folder, which ~ resolves to. Making the object already clears unfinished copies from the
    /// store.
    /// </summary>
    private OwnSoundFolder Folder() =>
        new(Sounds, _audio, line => { lock (_log) { _log.Add(line); } }, Path.Combine(_root, "data", "taleharp"), _root) { ImportOnCaller = true };

    private string Source(string name, byte[] bytes)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A mono 16-bit WAV of a 997 Hz sine at the given peak.</summary>
    private static byte[] Sine(double seconds, double peak, int rate = 44_100)
    {
        // The header counts bytes, at two per frame: 5 s at 44,100 Hz are 220,500 frames, so
        // 441,000 bytes of data and a RIFF size of 441,036. The 36 is the rest of the header after
        // the size field.
        var frames = (int)(seconds * rate);
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            // A peak of 0.001 still gives samples of up to 33 either way, while a peak of 0 gives
            // nothing but zeros.
            w.Write((short)Math.Round(peak * 32767 * Math.Sin(2 * Math.PI * 997 * i / rate)));
        }

        return s.ToArray();
    }

    private List<string> StoredFiles() => Directory.Exists(Sounds) ? [.. Directory.EnumerateFiles(Sounds).Select(f => Path.GetFileName(f))] : [];

    [Fact]
    public void A_wav_is_copied_under_its_sha256_and_measured_as_it_plays_mono_on_both_sides()
    {
        var bytes = Sine(5, 0.5);
        var source = Source("Boss theme.wav", bytes);

        var job = Folder().StartImport(source);

        Assert.True(job.IsDone, job.Error);
        Assert.Null(job.Error);
        var measured = job.Result!;
        // The stem comes from the content alone, so of the source's own name only the extension is
        // seen in the store.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)) + ".wav", measured.FileName);
        Assert.Equal([measured.FileName], StoredFiles());
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Sounds, measured.FileName)));

        // A 1 kHz sine at full scale on one side reads -3.01 LUFS, on both 0; at peak 0.5, -6.02, as is its true peak.
        Assert.InRange(measured.IntegratedLufs, -6.02 - 0.2, -6.02 + 0.2);
        Assert.InRange(measured.TruePeakDb, -6.02 - 0.1, -6.02 + 0.1);
        Assert.Equal(5, measured.Seconds, 2);
        Assert.Equal(1.0, job.Progress);
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.001, false)]
    public void Digital_silence_measures_as_silent_and_a_faint_tone_does_not(double peak, bool silent)
    {
        var measured = Folder().StartImport(Source("hush.wav", Sine(2, peak))).Result!;

        Assert.Equal(silent, Taleharp.OwnSounds.OwnSoundLibrary.IsSilent(measured));
    }

    [Fact]
    public void The_same_file_imported_twice_is_stored_once()
    {
        var first = Folder().StartImport(Source("a.wav", Sine(1, 0.3)));
        var stored = Path.Combine(Sounds, first.Result!.FileName);
        var written = File.GetLastWriteTimeUtc(stored);
        // The stored file is dated an hour back so that a second write would show, as it would set
        // the time to now.
        File.SetLastWriteTimeUtc(stored, written.AddHours(-1));
        var second = Folder().StartImport(Source("copy of a.wav", Sine(1, 0.3)));

        Assert.Equal(first.Result.FileName, second.Result!.FileName);
        Assert.Equal(first.Result.IntegratedLufs, second.Result.IntegratedLufs, 6);
        Assert.Single(StoredFiles());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(stored));
    }

    [Theory]
    [InlineData("noise.ogg")]
    [InlineData("noise.wav")]
    [InlineData("noise.mp3")]
    public void Random_bytes_are_refused_as_no_sound_and_nothing_of_them_is_left_in_the_folder(string name)
    {
        var random = new byte[200_000];
        // The seed makes the noise the same each run. Each name has an extension the mixer reads,
        // so the refusal must come from the content.
        new Random(15).NextBytes(random);

        var job = Folder().StartImport(Source(name, random));

        Assert.True(job.IsDone);
        Assert.Null(job.Result);
        Assert.Equal("it is damaged or not a sound file that can be read (Ogg Vorbis, MP3 or WAV)", job.Error);
        Assert.Empty(StoredFiles());
    }

    [Theory]
    [InlineData("song.flac", "without ffmpeg only Ogg Vorbis (.ogg), MP3 (.mp3) and WAV (.wav) files can be imported; install ffmpeg (the \"ffmpeg\" package) to import FLAC, Opus, M4A, AIFF and the rest")]
    [InlineData("missing.ogg", "there is no such file")]
    [InlineData("folder.ogg", "it is a folder, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    public void A_file_the_app_cannot_take_is_refused_before_anything_is_copied(string name, string error)
    {
        // The start of the name decides what is put on disk: song is a good WAV under a .flac
        // name, folder is a directory, and missing is nothing at all.
        if (name.StartsWith("song", StringComparison.Ordinal))
        {
            Source(name, Sine(1, 0.3));
        }
        else if (name.StartsWith("folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(_root, name));
        }

        var job = Folder().StartImport(Path.Combine(_root, name));

        Assert.Equal(error, job.Error);
        Assert.Empty(StoredFiles());
    }

    [Fact]
    public void A_relative_path_is_refused_and_one_from_home_is_found()
    {
        // Refused for its form before any theme.wav exists; the same name is then found through ~
        // because the folder was given _root as its home.
        Assert.Equal("give the file's full path (one that begins with /)", Folder().StartImport("theme.wav").Error);
        Source("theme.wav", Sine(1, 0.3));
        Assert.NotNull(Folder().StartImport("~/theme.wav").Result);
    }

    [Fact]
    public void The_list_is_written_whole_and_read_back()
    {
        var sounds = new[]
        {
            new OwnSoundRecord("Boss theme", "Music", new string('a', 64) + ".ogg", -8.5, -9.5, -1.5),
            new OwnSoundRecord("Quiet", "Atmosphere", new string('b', 64) + ".wav", 24, double.NegativeInfinity, double.NegativeInfinity),
        };

        // The second record holds minus infinity twice, for which JSON has no number, and it must
        // come back unchanged. The list goes by way of a .tmp file, which must be gone afterwards.
        Folder().WriteList(sounds);

        var read = Folder().ReadList();
        Assert.Null(read.Problem);
        Assert.Equal(sounds, read.Sounds);
        Assert.False(File.Exists(Folder().ListPath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"sounds\":7}")]
    public void A_damaged_list_is_moved_aside_untouched_and_reads_as_empty(string text)
    {
        // Text that is not JSON, a list without sounds and one whose sounds are a number are
        // handled alike: the file is moved to the first free number, here 1, and no file is left
        // under its old name.
        Directory.CreateDirectory(Sounds);
        File.WriteAllText(Path.Combine(Sounds, OwnSoundFolder.ListName), text);

        var read = Folder().ReadList();

        Assert.Empty(read.Sounds);
        var aside = Path.Combine(Sounds, OwnSoundFolder.ListName + ".damaged-1");
        Assert.Equal($"The list of your own sounds was damaged; it was kept as {aside} and My sounds starts empty.", read.Problem);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(Path.Combine(Sounds, OwnSoundFolder.ListName)));
    }

    [Theory]
    [InlineData("{\"name\":\"x\",\"type\":\"Music\",\"file\":\"../../../etc/passwd\"}")]
    [InlineData("{\"name\":\"x\",\"type\":\"Speech\",\"file\":\"" + Zeros + ".ogg\"}")]
    [InlineData("{\"name\":\"\",\"type\":\"Music\",\"file\":\"" + Zeros + ".ogg\"}")]
    [InlineData("{\"name\":[1],\"type\":\"Music\",\"file\":\"" + Zeros + ".ogg\"}")]
    [InlineData("{\"name\":\"x\",\"type\":\"Music\",\"file\":\"" + Zeros + ".ogg\",\"gainDb\":\"loud\"}")]
    [InlineData("\"a text\"")]
    public void One_bad_entry_is_left_out_the_good_ones_are_kept_and_the_list_as_it_was_is_copied_aside(string bad)
    {
        Directory.CreateDirectory(Sounds);
        // Each bad entry breaks one thing: a path for a file, an unknown type, an empty name, a
        // name or a gain of the wrong kind, or no object at all. The good entry leaves out its
        // loudness figures and is still taken.
        var good = "{\"name\":\"Rain\",\"type\":\"Atmosphere\",\"file\":\"" + new string('a', 64) + ".ogg\",\"gainDb\":-3}";
        var text = "{\"version\":1,\"sounds\":[" + good + "," + bad + "]}";
        File.WriteAllText(Path.Combine(Sounds, OwnSoundFolder.ListName), text);
        var folder = Folder();

        var read = folder.ReadList();

        var rain = Assert.Single(read.Sounds);
        Assert.Equal(("Rain", -3.0), (rain.Name, rain.GainDb));
        var aside = Path.Combine(Sounds, OwnSoundFolder.ListName + ".damaged-1");
        Assert.Equal($"One entry of the list of your own sounds cannot be read and is left out; the list as it was is kept as {aside}.", read.Problem);
        Assert.Equal(text, File.ReadAllText(aside));
        folder.WriteList(read.Sounds);
        Assert.Equal(read.Sounds, Folder().ReadList().Sounds);
    }

    [Fact]
    public void A_damaged_list_whose_numbered_names_are_all_taken_is_kept_under_a_time_stamped_one_before_anything_is_written()
    {
        Directory.CreateDirectory(Sounds);
        var list = Path.Combine(Sounds, OwnSoundFolder.ListName);
        // Takes the numbers 1 to 999, which leaves no numbered name to move the list to.
        for (var i = 1; i < 1000; i++)
        {
            File.WriteAllText($"{list}.damaged-{i}", "older");
        }

        File.WriteAllText(list, "the only copy");
        var folder = Folder();

        var read = folder.ReadList();
        folder.WriteList([new OwnSoundRecord("New", "Music", new string('b', 64) + ".ogg", 0, -20, -3)]);

        // The T in the pattern tells the time stamp, which begins with the 2 of the year, from
        // damaged-2, damaged-20 and the other numbered names.
        var kept = Directory.EnumerateFiles(Sounds, OwnSoundFolder.ListName + ".damaged-2*T*").Single();
        Assert.Equal("the only copy", File.ReadAllText(kept));
        Assert.Equal($"The list of your own sounds was damaged; it was kept as {kept} and My sounds starts empty.", read.Problem);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link to a fifo")]
    public void A_list_that_is_no_regular_file_is_not_opened_and_never_written_over(string kind)
    {
        Directory.CreateDirectory(Sounds);
        var list = Path.Combine(Sounds, OwnSoundFolder.ListName);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(list);
                break;
            case "fifo":
                Tools.Check("mkfifo", list);
                break;
            default:
                Tools.Check("mkfifo", Path.Combine(_root, "pipe"));
                File.CreateSymbolicLink(list, Path.Combine(_root, "pipe"));
                break;
        }

        var folder = Folder();

        // A FIFO opened for reading blocks until a writer comes: a hang here is the fault.
        var read = folder.ReadList();
        // The same folder object that found the list unusable must refuse to write it, or the
        // write would replace something it could not read.
        var write = Assert.Throws<IOException>(() => folder.WriteList([new OwnSoundRecord("New", "Music", new string('b', 64) + ".ogg", 0, -20, -3)]));

        Assert.Empty(read.Sounds);
        Assert.Equal($"The list of your own sounds ({list}) is not a regular file; it is left alone and My sounds is empty this run.", read.Problem);
        Assert.Contains("it is not written over", write.Message, StringComparison.Ordinal);
        Assert.Equal(kind == "folder" ? FileAttributes.Directory : 0, File.GetAttributes(list) & FileAttributes.Directory);
        Assert.False(File.Exists(list + ".tmp"));
    }

    [Fact]
    public void A_list_that_links_to_nothing_keeps_every_stored_file_and_is_not_replaced()
    {
        // The sound is stored first and the dangling link put in place after, so the second Folder
        // meets a stored file with no list to name it. Clearing up then would delete a sound that
        // the list, once back, may still name.
        var folder = Folder();
        var stored = folder.StartImport(Source("a.wav", Sine(1, 0.3))).Result!.FileName;
        var list = Path.Combine(Sounds, OwnSoundFolder.ListName);
        File.CreateSymbolicLink(list, Path.Combine(_root, "unmounted", "own-sounds.json"));

        var read = Folder().ReadList();

        Assert.Empty(read.Sounds);
        Assert.Contains("is a link to a file that is not there", read.Problem, StringComparison.Ordinal);
        Assert.Contains(stored, StoredFiles());
        Assert.NotNull(new FileInfo(list).LinkTarget);
    }

    [Fact]
    public void A_link_planted_as_the_lists_temporary_file_is_not_written_through()
    {
        Directory.CreateDirectory(Sounds);
        var outside = Source("victim.txt", "keep me"u8.ToArray());
        // The link sits at the fixed name WriteList uses for its temporary file. Opening that name
        // for writing would follow it and overwrite victim.txt, so the link itself has to be
        // replaced.
        File.CreateSymbolicLink(Path.Combine(Sounds, OwnSoundFolder.ListName + ".tmp"), outside);

        Folder().WriteList([new OwnSoundRecord("New", "Music", new string('b', 64) + ".ogg", 0, -20, -3)]);

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal("New", Assert.Single(Folder().ReadList().Sounds).Name);
    }

    [Fact]
    public void A_stored_file_no_entry_names_is_removed_at_start_unless_a_list_set_aside_names_it()
    {
        // Three peaks make three different contents and so three names. One is listed, one is
        // named only in the list set aside, and one by neither.
        var folder = Folder();
        var listed = folder.StartImport(Source("a.wav", Sine(1, 0.3))).Result!.FileName;
        var killed = folder.StartImport(Source("b.wav", Sine(1, 0.2))).Result!.FileName;
        var asideNamed = folder.StartImport(Source("c.wav", Sine(1, 0.1))).Result!.FileName;
        // The text is broken JSON, so the name in it can be found only by searching the text, not
        // by parsing it.
        File.WriteAllText(Path.Combine(Sounds, OwnSoundFolder.ListName + ".damaged-1"), "{ broken, but it names " + asideNamed);
        folder.WriteList([new OwnSoundRecord("A", "Music", listed, 0, -20, -3)]);

        // The new Folder and its read do the clearing up, so they have to come before the store is
        // looked at.
        Assert.Single(Folder().ReadList().Sounds);

        // The order in which a directory lists its files is not fixed, so both sides are sorted.
        // The list and the copy set aside are filtered out by name.
        Assert.Equal(new[] { listed, asideNamed }.Order(), StoredFiles().Where(OwnSoundFolder.IsStoredName).Order());
        Assert.Contains(_log, l => l.Contains(killed, StringComparison.Ordinal) && l.Contains("no entry of the list names", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("link out of the folder")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_stored_name_that_is_no_regular_file_of_the_folder_is_not_opened(string kind)
    {
        Directory.CreateDirectory(Sounds);
        // The name has the right form, so only what lies under it can get it refused. Reading
        // /dev/zero would go on without end.
        var name = new string('d', 64) + ".wav";
        var stored = Path.Combine(Sounds, name);
        switch (kind)
        {
            case "link out of the folder":
                File.CreateSymbolicLink(stored, Source("elsewhere.wav", Sine(1, 0.3)));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(stored, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(stored);
                break;
        }

        var folder = Folder();
        Assert.Null(folder.OpenClip(name));
        Assert.Null(folder.DataPathOf(name));
        Assert.Contains(_log, l => l.Contains("is not a regular file of the folder", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pipe.wav", "it is a FIFO (named pipe), not a file")]
    [InlineData("zero.wav", "it is a device, not a file")]
    [InlineData("sparse.wav", "it is larger than 2 GB, the most a sound may be")]
    public void A_file_that_would_never_end_is_refused_before_it_is_opened(string name, string error)
    {
        var path = Path.Combine(_root, name);
        switch (name)
        {
            case "pipe.wav":
                Tools.Check("mkfifo", path);
                break;
            case "zero.wav":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var sparse = File.Create(path))
                {
                    // Sets a length of 4 GiB without writing data, so the file takes little room
                    // and is still over the 2 GB limit.
                    sparse.SetLength(4L << 30);
                }

                break;
        }

        var job = Folder().StartImport(path);

        Assert.Equal(error, job.Error);
        Assert.Empty(StoredFiles());
    }

    [Fact]
    public void Only_names_of_the_folders_own_making_are_opened_or_deleted()
    {
        Directory.CreateDirectory(Sounds);
        var outside = Source("keep.ogg", [1, 2, 3]);
        var folder = Folder();

        folder.DeleteFile("../keep.ogg");
        Assert.Null(folder.OpenClip("../../keep.ogg"));
        // A name of the right form with no file behind it gives null as well, and is logged as
        // missing.
        Assert.Null(folder.OpenClip(new string('c', 64) + ".ogg"));

        Assert.True(File.Exists(outside));
        Assert.Contains(_log, l => l.Contains("is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_file_plays_as_a_clip_and_the_background_player_finds_it_under_the_data_folder()
    {
        var folder = Folder();
        var name = folder.StartImport(Source("a.wav", Sine(1, 0.3))).Result!.FileName;

        // The length is counted at the mixer's rate, so 1 s recorded at 44,100 Hz gives 48,000
        // frames.
        Assert.Equal(48_000, folder.OpenClip(name)!.LengthFrames);
        Assert.Equal("own-sounds/" + name, folder.DataPathOf(name));
        // The store is not under this other data folder, so there is no path to give.
        Assert.Null(new OwnSoundFolder(Sounds, _audio, _ => { }, Path.Combine(_root, "elsewhere")).DataPathOf(name));
    }

    [Fact]
    public void Copies_left_by_an_import_that_did_not_finish_are_removed_at_the_next_start()
    {
        Directory.CreateDirectory(Sounds);
        var part = Path.Combine(Sounds, ".import-0123.part");
        File.WriteAllBytes(part, [1, 2, 3]);

        // Making the object is enough to remove the copy; no method is called on it.
        Folder();

        Assert.False(File.Exists(part));
    }

    [Theory]
    [InlineData("tone-44100.wav", 44_100)]
    [InlineData("tone-8000.wav", 8_000)]
    public void The_source_rate_is_read_from_the_header(string name, int rate)
    {
        // A string is taken as a path and an array as the bytes themselves. With no header to
        // read, the rate is null.
        Assert.Equal(rate, SourceRate.Of(Source(name, Sine(0.1, 0.1, rate))));
        Assert.Null(SourceRate.Of(new byte[100]));
    }
}
