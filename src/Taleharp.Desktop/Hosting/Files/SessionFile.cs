using System.Globalization;
using System.Text;
using Taleharp.Mixes;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Files;

/// <summary>
/// The last session's file, beside the preference file: replaced whole through a flushed temporary
/// file, readable by its owner alone. What lies under its name and cannot be a session (a pipe, a
/// device, a link, a folder, a file larger than any session) is moved aside unopened: opening a
/// pipe would block the start for good.
/// </summary>
public sealed class SessionFile(string path, PlatformLog log) : ISessionFile
{
    public const string Name = "session.json";

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public string? Read()
    {
        var kind = PosixFiles.KindOf(Path, followLinks: false);
        if (kind == FileKind.Missing)
        {
            return null;
        }

        var why = kind != FileKind.Regular
            ? $"it is no regular file ({kind})"
            : new FileInfo(Path).Length is var length && length > LastSessionFormat.MaxLength * 4L
                ? string.Create(CultureInfo.InvariantCulture, $"{length} bytes, more than a session holds")
                : null;
        if (why is null)
        {
            return File.ReadAllText(Path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false));
        }

        var aside = SetAside();
        log.Write($"Last session: {Path} is not read, {why}; it is moved aside as {aside} and the app starts without it.");
        return null;
    }

    private bool _toldUnflushed;

    public void Write(string text)
    {
        var unflushed = AtomicFile.Replace(Path, text, mode: UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // Written every few seconds while the mix plays: said once a run, not at every write.
        if (unflushed is not null && !_toldUnflushed)
        {
            _toldUnflushed = true;
            log.Write($"Last session: {Path} is written, but its folder could not be flushed to disk ({unflushed})");
        }
    }

    public string SetAside()
    {
        IEnumerable<string> Names()
        {
            for (var i = 1; i < 1000; i++)
            {
                yield return Path + ".damaged-" + i.ToString(CultureInfo.InvariantCulture);
            }

            yield return Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        }

        foreach (var aside in Names())
        {
            if (PosixFiles.KindOf(aside, followLinks: false) != FileKind.Missing)
            {
                continue;
            }

            // Overwrite is off, so one set aside before is never lost; a link is moved, not what it names.
            if (PosixFiles.KindOf(Path, followLinks: false) == FileKind.Directory)
            {
                Directory.Move(Path, aside);
            }
            else
            {
                File.Move(Path, aside, overwrite: false);
            }

            return aside;
        }

        throw new IOException($"no free name to move {Path} aside");
    }
}
