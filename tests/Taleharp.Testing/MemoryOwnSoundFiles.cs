using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>
/// Own-sound storage in memory for tests. Source files are registered with what measuring them
/// would give (or as undecodable); an import stores a file named after the source's content, so the
/// same content twice is one file. Imports finish at once unless held. The list survives as long
/// as this object, so a second host on it is a restart; it can be made damaged or unwritable.
/// </summary>
public sealed class MemoryOwnSoundFiles : IOwnSoundFiles
{
    private readonly Dictionary<string, Source> _sources = new(StringComparer.Ordinal);
    private readonly List<Job> _held = [];
    private List<OwnSoundRecord> _list = [];

    /// <summary>Stored files by name, with the content they were made from.</summary>
    public Dictionary<string, string> Stored { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, imports wait (at half way) until <see cref="ReleaseImports"/>.</summary>
    public bool HoldImports { get; set; }

    /// <summary>The next read finds the stored list damaged: it is moved aside and reads as empty.</summary>
    public bool ListDamaged { get; set; }

    /// <summary>Lists moved aside because they were damaged.</summary>
    public List<IReadOnlyList<OwnSoundRecord>> MovedAside { get; } = [];

    /// <summary>Sources whose import never ends on its own (a FIFO, an endless device): only a cancel ends it.</summary>
    public HashSet<string> NeverEnding { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, writing the list fails as a full disk would.</summary>
    public bool FailWrites { get; set; }

    public int Writes { get; private set; }

    public IReadOnlyList<OwnSoundRecord> List => _list;

    /// <summary>Files asked to open as clips, in order.</summary>
    public List<string> Opened { get; } = [];

    /// <param name="amplitude">The peak of the tone its clip plays, for tests that measure what sounds.</param>
    public MemoryOwnSoundFiles AddSound(string path, string content, double lufs, double truePeakDb, double seconds = 5, float amplitude = 0.1f)
    {
        _sources[path] = new Source(content, lufs, truePeakDb, seconds, Decodes: true, amplitude);
        return this;
    }

    public MemoryOwnSoundFiles AddUndecodable(string path)
    {
        _sources[path] = new Source("garbage:" + path, 0, 0, 0, Decodes: false, 0f);
        return this;
    }

    public OwnSoundListRead ReadList()
    {
        if (!ListDamaged)
        {
            return new OwnSoundListRead([.. _list], null);
        }

        ListDamaged = false;
        MovedAside.Add(_list);
        _list = [];
        return new OwnSoundListRead([], "The list of your own sounds was damaged; it was kept aside and My sounds starts empty.");
    }

    public void WriteList(IReadOnlyList<OwnSoundRecord> sounds)
    {
        if (FailWrites)
        {
            throw new IOException("No space left on device");
        }

        _list = [.. sounds];
        Writes++;
    }

    public IOwnSoundImport StartImport(string sourcePath)
    {
        var job = new Job(this, sourcePath);
        if (NeverEnding.Contains(sourcePath))
        {
            return job;
        }

        if (HoldImports)
        {
            _held.Add(job);
        }
        else
        {
            job.Finish();
        }

        return job;
    }

    /// <summary>Lets held imports finish.</summary>
    public void ReleaseImports()
    {
        foreach (var job in _held)
        {
            job.Finish();
        }

        _held.Clear();
    }

    public void DeleteFile(string fileName) => Stored.Remove(fileName);

    public AudioClip? OpenClip(string fileName)
    {
        Opened.Add(fileName);
        var source = _sources.Values.FirstOrDefault(s => NameOf(s) == fileName);
        return Stored.ContainsKey(fileName) ? ManualClip.OfSeconds(fileName, source?.Seconds ?? 5, source?.Amplitude ?? 0.1f) : null;
    }

    public string? DataPathOf(string fileName) => "sounds/" + fileName;

    private static string NameOf(Source source) => "h" + (uint)StringComparer.Ordinal.GetHashCode(source.Content) + ".ogg";

    private sealed record Source(string Content, double Lufs, double TruePeakDb, double Seconds, bool Decodes, float Amplitude);

    private sealed class Job(MemoryOwnSoundFiles files, string source) : IOwnSoundImport
    {
        private bool _cancelled;

        public string Source { get; } = source;

        public double Progress { get; private set; } = 0.5;

        public bool IsDone { get; private set; }

        public MeasuredFile? Result { get; private set; }

        public string? Error { get; private set; }

        public void Cancel()
        {
            _cancelled = true;
            if (files.NeverEnding.Contains(Source))
            {
                Finish();
            }
        }

        public void Finish()
        {
            IsDone = true;
            Progress = 1;
            if (_cancelled)
            {
                Error = "the import was stopped";
            }
            else if (!files._sources.TryGetValue(Source, out var s))
            {
                Error = "there is no such file";
            }
            else if (!s.Decodes)
            {
                Error = "it is damaged or not a sound file that can be read (Ogg Vorbis, MP3 or WAV)";
            }
            else
            {
                var name = NameOf(s);
                files.Stored[name] = s.Content;
                Result = new MeasuredFile(name, s.Lufs, s.TruePeakDb, s.Seconds);
            }
        }
    }
}
