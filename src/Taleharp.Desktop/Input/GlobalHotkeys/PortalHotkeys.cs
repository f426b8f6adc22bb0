/*
 * Global shortcuts asked of the desktop portal over D-Bus, with the results queued for the scene's
 * thread. Grab numbers each request and starts BindAsync on the pool, where a semaphore lets one
 * request at a time use the shared connection and session. BindAsync closes the previous session,
 * opens a new one, offers the bindings and reports each as grabbed or refused. Presses arrive
 * separately, through the signal handler that ConnectAsync installs. Every report goes through the
 * base class's queue and then Wake, which makes the event descriptor readable; Drain clears it
 * through ReadEvents before it empties the queue.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Taleharp.Platform;
using Tmds.DBus.Protocol;

namespace Taleharp.Desktop.Input.GlobalHotkeys;

/// <summary>
/// Global hotkeys through the XDG desktop portal's GlobalShortcuts on the session bus: a session,
/// the bindings offered as its shortcuts with the keys as preferred triggers, and its Activated
/// signal for each press. The desktop may give other keys or none; what it did not grant is said
/// refused. The talk with the bus runs on the pool; its answers wait for the scene's thread.
/// Every change of the bindings closes the session and binds again in a new one, as a session
/// binds once.
/// </summary>
public sealed partial class PortalHotkeys : HostHotkeys
{
    private const string Portal = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";
    private const string Shortcuts = "org.freedesktop.portal.GlobalShortcuts";
    /// <summary>
    /// Bounds the connection and the plain reply to each method call; the portal's real answer
    /// comes later, as a signal, under AnswerTimeout.
    /// </summary>
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(10);

    // The desktop may ask the user before it binds; past this the bindings are said refused.
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromMinutes(2);

    private readonly Func<ulong?> _windowId;
    private readonly Action<string> _log;
    private readonly string? _busAddress;
    /// <summary>
    /// Held for the whole of BindAsync, so closing the old session, opening the next and setting up
    /// _bus never interleave between two grabs.
    /// </summary>
    private readonly SemaphoreSlim _one = new(1, 1);
    /// <summary>
    /// The counter starts at 0, so the descriptor is not readable until Wake first writes to it.
    /// </summary>
    private readonly int _wake = EventFd(0, 0x800 | 0x80000);
    private DBusConnection? _bus;
    /// <summary>
    /// Volatile because BindAsync writes it while the Activated handler reads it on whatever thread
    /// the bus delivers signals.
    /// </summary>
    private volatile string? _session;
    /// <summary>
    /// The number of the newest request. A bind that finds another number here once its turn comes
    /// has been superseded.
    /// </summary>
    private int _generation;
    private bool _disposed;

    /// <param name="busAddress">The bus to ask on; the session's when none is given.</param>
    internal PortalHotkeys(Func<ulong?> windowId, Action<string> log, string? busAddress = null)
    {
        _windowId = windowId;
        _log = log;
        _busAddress = busAddress;
    }

    public override int WakeFd => _wake;

    /// <summary>The trigger the portal reads: its own modifier names and the key's keysym name.</summary>
    internal static string Trigger(HotkeyChord chord)
    {
        var parts = new List<string>();
        // The table fixes the order of the modifiers whatever the chord's flags: Shift and Ctrl
        // with PageUp give "CTRL+SHIFT+Prior", the key's name coming from X11Hotkeys.KeysymName.
        foreach (var (modifier, name) in new[] { (HotkeyModifiers.Ctrl, "CTRL"), (HotkeyModifiers.Alt, "ALT"), (HotkeyModifiers.Shift, "SHIFT"), (HotkeyModifiers.Super, "LOGO") })
        {
            if ((chord.Modifiers & modifier) != 0)
            {
                parts.Add(name);
            }
        }

        parts.Add(X11Hotkeys.KeysymName(chord.Key));
        return string.Join('+', parts);
    }

    public override void Grab(IReadOnlyList<HotkeyBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var generation = Interlocked.Increment(ref _generation);
        // A copy, since the caller may change its list while the bind is still waiting or running
        // on the pool.
        var wanted = bindings.ToList();
#pragma warning disable RS0030 // The bus is spoken to on the pool; the scene drains the answers.
        _ = Task.Run(() => BindAsync(generation, wanted));
#pragma warning restore RS0030
    }

    protected override void ReadEvents()
    {
        // Reading an eventfd takes exactly 8 bytes and resets the counter, so one read clears any
        // number of wakes. The base class reads before it dequeues: a report that lands in between
        // leaves the descriptor readable and costs at most a spare wake, not a lost press.
        var buffer = new byte[8];
        _ = Read(_wake, buffer, 8);
    }

    /// <summary>
    /// Adds 1 to the eventfd's counter. Report enqueues before it calls this, so the woken loop
    /// finds the report already waiting.
    /// </summary>
    protected override void Wake() => _ = Write(_wake, BitConverter.GetBytes(1UL), 8);

    protected override void Dispose(bool disposing)
    {
        // A second pass must not close the descriptor again, as its number may by then belong to
        // something else in the process.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Makes binds still waiting for their turn return before they touch the bus.
        Interlocked.Increment(ref _generation);
        _bus?.Dispose();
        _ = Close(_wake);
    }

    private async Task BindAsync(int generation, List<HotkeyBinding> wanted)
    {
        // Taken outside the try, so that the finally releases only what was really acquired.
        await _one.WaitAsync().ConfigureAwait(false);
        try
        {
            // With grabs 1, 2 and 3 made while an earlier bind runs, 1 and 2 see 3 here and leave
            // without a report; only 3 binds. The check is made once: a bind already past it runs
            // on, and the next one replaces its session.
            if (generation != Volatile.Read(ref _generation))
            {
                return;
            }

            var bus = await ConnectAsync().ConfigureAwait(false);
            if (_session is { } old)
            {
                // Cleared before the call, so presses from the old session are ignored from here
                // on, and a failed close is not tried again by the next grab.
                _session = null;
                await bus.CallMethodAsync(CloseSessionCall(bus, old)).WaitAsync(AskTimeout).ConfigureAwait(false);
            }

            // An empty list is how all hotkeys are given up: the old session is closed and none
            // takes its place.
            if (wanted.Count == 0)
            {
                return;
            }

            var (code, results) = await AskAsync(bus, token => CreateSessionCall(bus, token)).ConfigureAwait(false);
            if (code != 0 || !results.TryGetValue("session_handle", out var handle))
            {
                RefuseAll(wanted, $"the desktop opened no shortcut session ({code.ToString(CultureInfo.InvariantCulture)})");
                return;
            }

            // The handle is accepted as either an object path or a plain string.
            var session = handle.Type == VariantValueType.ObjectPath ? handle.GetObjectPathAsString() : handle.GetString();
            // Set before the bind, so a press that follows the grant at once already matches in
            // the Activated handler.
            _session = session;
            // Called on a pool thread, so the function given to the constructor must bear that.
            var window = _windowId();
            (code, results) = await AskAsync(bus, token => BindCall(bus, session, wanted, token, window)).ConfigureAwait(false);
            var granted = new HashSet<string>(StringComparer.Ordinal);
            if (code == 0 && results.TryGetValue("shortcuts", out var list))
            {
                for (var i = 0; i < list.Count; i++)
                {
                    // Each item is a structure whose first field is the shortcut's id, which is
                    // the action name that BindCall wrote.
                    granted.Add(list.GetItem(i).GetItem(0).GetString());
                }
            }

            // Each binding gets its own answer. A code other than 0 leaves the granted set empty,
            // so all are refused.
            foreach (var b in wanted)
            {
                Report(granted.Contains(b.Action.ToString())
                    ? new HotkeyReport(b.Action, HotkeyReportKind.Grabbed)
                    : new HotkeyReport(b.Action, HotkeyReportKind.Refused, code == 0 ? "the desktop did not grant these keys" : "the desktop's shortcut dialog was cancelled"));
            }

            _log($"Hotkeys: the desktop portal granted {granted.Count} of {wanted.Count}");
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException)
        {
            // An error reply is logged by its D-Bus error name, other failures by their message.
            var why = e is DBusErrorReplyException reply ? reply.ErrorName : e.Message;
            _log($"Hotkeys: no desktop portal gives global shortcuts ({why})");
            RefuseAll(wanted, "no desktop portal answers for global shortcuts");
        }
        finally
        {
            _one.Release();
        }
    }

    private void RefuseAll(List<HotkeyBinding> wanted, string why)
    {
        foreach (var b in wanted)
        {
            Report(new HotkeyReport(b.Action, HotkeyReportKind.Refused, why));
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (_bus is { } open)
        {
            return open;
        }

        if ((_busAddress ?? DBusAddress.Session) is not { Length: > 0 } address)
        {
            throw new InvalidOperationException("no session bus");
        }

        var bus = new DBusConnection(address);
        using (var connecting = new CancellationTokenSource(AskTimeout))
        {
            await bus.ConnectAsync().AsTask().WaitAsync(connecting.Token).ConfigureAwait(false);
        }

        // One match serves all sessions on this connection; the handler tells them apart by the
        // session path.
        var rule = new MatchRule { Type = MessageType.Signal, Interface = Shortcuts, Member = "Activated" };
        _ = await bus.AddMatchAsync(
            rule,
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (Session: reader.ReadObjectPathAsString(), Id: reader.ReadString());
            },
            (Notification<(string Session, string Id)> n) =>
            {
                // Drops signals from sessions that are not the current one and ids that are no
                // HotkeyAction; parsing the name reverses the ToString in BindCall.
                if (n.HasValue && n.Value.Session == _session && Enum.TryParse<HotkeyAction>(n.Value.Id, out var action))
                {
                    Report(new HotkeyReport(action, HotkeyReportKind.Pressed));
                }
            },
            false,
            ObserverFlags.None,
            null).ConfigureAwait(false);
        // Stored only once connected and listening, so after a failure the field stays null and
        // the next grab connects afresh.
        _bus = bus;
        return bus;
    }

    // A portal call answers on a request object whose path it derives from our name and a token.
    private static async Task<(uint Code, Dictionary<string, VariantValue> Results)> AskAsync(DBusConnection bus, Func<string, MessageBuffer> call)
    {
        var token = "taleharp" + Guid.NewGuid().ToString("N")[..16];
        // A unique name such as ":1.42" becomes "1_42", giving a path that ends in
        // "/request/1_42/" and the token.
        var sender = (bus.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var requestPath = $"{PortalPath}/request/{sender}/{token}";
        // Continuations run asynchronously so that the rest of BindAsync does not run inside the
        // bus's signal handler.
        var answer = new TaskCompletionSource<(uint, Dictionary<string, VariantValue>)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule { Type = MessageType.Signal, Interface = "org.freedesktop.portal.Request", Member = "Response", Path = requestPath };
        // Subscribed before the call is sent; a quick Response would otherwise be missed and the
        // wait would run to its timeout. The match is dropped when the method returns.
        using var match = await bus.AddMatchAsync(
            rule,
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (reader.ReadUInt32(), reader.ReadDictionaryOfStringToVariantValue());
            },
            (Notification<(uint, Dictionary<string, VariantValue>)> n) =>
            {
                if (n.HasValue)
                {
                    answer.TrySetResult(n.Value);
                }
                else if (n.IsCompletion)
                {
                    // If the subscription ends, with a lost connection say, the waiter fails at
                    // once instead of sitting out AnswerTimeout.
                    answer.TrySetException(n.CompletionReason);
                }
            },
            false,
            ObserverFlags.None,
            null).ConfigureAwait(false);
        await bus.CallMethodAsync(call(token)).WaitAsync(AskTimeout).ConfigureAwait(false);
        return await answer.Task.WaitAsync(AnswerTimeout).ConfigureAwait(false);
    }

    private static MessageBuffer CreateSessionCall(DBusConnection bus, string token)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Portal, PortalPath, Shortcuts, "CreateSession", "a{sv}");
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        // Must be the token AskAsync built its request path from, or the Response arrives on a
        // path nobody listens to.
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("session_handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    private static MessageBuffer BindCall(DBusConnection bus, string session, List<HotkeyBinding> wanted, string token, ulong? window)
    {
        using var writer = bus.GetMessageWriter();
        // The signature fixes the order of the writes below: session path, array of id and
        // options, parent window, call options.
        writer.WriteMethodCallHeader(Portal, PortalPath, Shortcuts, "BindShortcuts", "oa(sa{sv})sa{sv}");
        writer.WriteObjectPath(session);
        var shortcuts = writer.WriteArrayStart(DBusType.Struct);
        foreach (var b in wanted)
        {
            writer.WriteStructureStart();
            writer.WriteString(b.Action.ToString());
            var about = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("description");
            writer.WriteVariantString(Hotkeys.HotkeyBindings.Describe(b.Action));
            writer.WriteDictionaryEntryStart();
            writer.WriteString("preferred_trigger");
            writer.WriteVariantString(Trigger(b.Chord));
            writer.WriteDictionaryEnd(about);
        }

        writer.WriteArrayEnd(shortcuts);
        // The parent window for the desktop's dialog, its id in hexadecimal: 44040199 is written
        // "x11:2a00007".
        writer.WriteString(window is { } id ? "x11:" + id.ToString("x", CultureInfo.InvariantCulture) : "");
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    private static MessageBuffer CloseSessionCall(DBusConnection bus, string session)
    {
        using var writer = bus.GetMessageWriter();
        // Addressed to the session's own object path, not the portal's.
        writer.WriteMethodCallHeader(Portal, session, "org.freedesktop.portal.Session", "Close");
        return writer.CreateMessage();
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int fd, byte[] buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, byte[] buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
