using System.Globalization;
using Taleharp.Platform;
using Tmds.DBus.Protocol;

namespace Taleharp.Desktop.OwnSounds;

/// <summary>
/// The desktop's file chooser through the XDG desktop portal (org.freedesktop.portal.FileChooser
/// OpenFile on the session bus): several files at once, filtered to the formats the app plays,
/// over the app's window. The asking and the wait for the user's answer run off the main thread;
/// the choice is polled. Without a session bus or a portal the choice fails with a line saying so,
/// and the path field is there instead.
/// </summary>
public sealed class PortalFileChooser(Func<ulong?> windowId, Action<string> log) : IFileChooser
{
    private const string NoChooser = "This desktop has no file chooser: type the file's path above.";
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(10);

    // The user may take their time in the chooser; past this the request is given up.
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromMinutes(30);

    public IFileChoice ChooseAudioFiles(string title)
    {
        var choice = new PortalChoice();
        var window = windowId();
#pragma warning disable RS0030 // Opening the bus connection happens before the first wait; on the pool it cannot cost a frame. The choice is polled, and the ask ends itself by its timeouts.
        _ = Task.Run(() => AskAsync(choice, title, window));
#pragma warning restore RS0030
        return choice;
    }

    private async Task AskAsync(PortalChoice choice, string title, ulong? window)
    {
        if (DBusAddress.Session is not { Length: > 0 } address)
        {
            log("File chooser: no session bus");
            choice.Fail(NoChooser);
            return;
        }

        try
        {
            using var bus = new DBusConnection(address);
            using (var connecting = new CancellationTokenSource(AskTimeout))
            {
                await bus.ConnectAsync().AsTask().WaitAsync(connecting.Token).ConfigureAwait(false);
            }

            // The portal answers on a request object whose path it derives from our name and this token.
            var token = "taleharp" + Guid.NewGuid().ToString("N")[..16];
            var sender = (bus.UniqueName ?? "").TrimStart(':').Replace('.', '_');
            var requestPath = $"/org/freedesktop/portal/desktop/request/{sender}/{token}";
            var answer = new TaskCompletionSource<(uint Code, string[] Uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
            var rule = new MatchRule { Type = MessageType.Signal, Interface = "org.freedesktop.portal.Request", Member = "Response", Path = requestPath };
            using var match = await bus.AddMatchAsync(
                rule,
                static (m, _) => ReadResponse(m),
                (Notification<(uint Code, string[] Uris)> n) =>
                {
                    if (n.HasValue)
                    {
                        answer.TrySetResult(n.Value);
                    }
                    else if (n.IsCompletion)
                    {
                        answer.TrySetException(n.CompletionReason);
                    }
                },
                false,
                ObserverFlags.None,
                null).ConfigureAwait(false);
            await bus.CallMethodAsync(OpenFileCall(bus, title, token, window)).WaitAsync(AskTimeout).ConfigureAwait(false);
            var (code, uris) = await answer.Task.WaitAsync(AnswerTimeout).ConfigureAwait(false);
            if (code == 0)
            {
                var paths = uris.Select(PathOf).OfType<string>().ToList();
                log($"File chooser: {paths.Count} file(s) chosen");
                choice.Succeed(paths);
            }
            else
            {
                // 1: the user cancelled; 2: the chooser ended some other way.
                log($"File chooser: closed without a choice ({code.ToString(CultureInfo.InvariantCulture)})");
                choice.Succeed([]);
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            log("File chooser: " + (e is DBusErrorReplyException reply ? reply.ErrorName : e.Message));
            choice.Fail(NoChooser);
        }
    }

    /// <summary>A local path of a file URI; none for anything else (the portal may hand out documents of its own store, as file URIs too).</summary>
    internal static string? PathOf(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile ? parsed.LocalPath : null;

    private static (uint Code, string[] Uris) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        var uris = results.TryGetValue("uris", out var value) ? value.GetArray<string>() : [];
        return (code, uris);
    }

    private static MessageBuffer OpenFileCall(DBusConnection bus, string title, string token, ulong? window)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.portal.Desktop", "/org/freedesktop/portal/desktop", "org.freedesktop.portal.FileChooser", "OpenFile", "ssa{sv}");
        writer.WriteString(window is { } id ? "x11:" + id.ToString("x", CultureInfo.InvariantCulture) : "");
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString("Sounds (Ogg Vorbis, MP3, WAV, FLAC, Opus, M4A, AIFF…)");
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (var extension in OwnSoundFolder.Extensions.Concat(OwnSoundFolder.ConvertedExtensions))
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString("*" + extension);
        }

        writer.WriteArrayEnd(patterns);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    private sealed class PortalChoice : IFileChoice
    {
        private volatile bool _done;

        public bool IsDone => _done;

        public IReadOnlyList<string> Paths { get; private set; } = [];

        public string? Error { get; private set; }

        public void Succeed(IReadOnlyList<string> paths)
        {
            Paths = paths;
            _done = true;
        }

        public void Fail(string error)
        {
            Error = error;
            _done = true;
        }
    }
}
