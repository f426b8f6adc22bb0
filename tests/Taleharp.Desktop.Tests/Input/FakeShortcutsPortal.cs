/*
 * Plays the portal's side of the GlobalShortcuts conversation on a real D-Bus connection.
 * StartAsync puts it on the bus, after which HandleMethodAsync receives the client's calls.
 * CreateSession and BindShortcuts are both finished by Answer, which replies with a request path
 * and then sends the outcome as a Response signal on that path; Close is only noted and
 * acknowledged. A test sets Kept before the client binds, reads Binds and Closed afterwards, and
 * calls Activate to imitate a key press.
 */
using Tmds.DBus.Protocol;

namespace Taleharp.Desktop.Tests.Input;

/// <summary>
/// The desktop portal's GlobalShortcuts as a desktop answers it: sessions, bindings granted
/// except the triggers it is told to keep for itself, and Activated sent on the test's word.
/// </summary>
public sealed class FakeShortcutsPortal : IPathMethodHandler, IDisposable
{
    private const string Root = "/org/freedesktop/portal/desktop";
    private readonly DBusConnection _bus;
    private readonly object _lock = new();

    private FakeShortcutsPortal(DBusConnection bus) => _bus = bus;

    public string Path => Root;

    /// <summary>
    /// Close is called on a session's path, which lies below Root, so calls to child paths have to
    /// arrive here as well.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>Triggers this desktop keeps: shortcuts asking for them are left out of its answer.</summary>
    public HashSet<string> Kept { get; } = new(StringComparer.Ordinal);

    /// <summary>Every BindShortcuts call: its session and each shortcut's id and preferred trigger.</summary>
    public List<(string Session, List<(string Id, string Trigger)> Shortcuts)> Binds { get; } = [];

    /// <summary>
    /// Object paths of the sessions the client has closed, in the order the calls came.
    /// </summary>
    public List<string> Closed { get; } = [];

    public static async Task<FakeShortcutsPortal> StartAsync(string address)
    {
        var bus = new DBusConnection(address);
        await bus.ConnectAsync();
        var portal = new FakeShortcutsPortal(bus);
        // The handler goes in before the name is requested: once the name is owned a client may
        // call, and it must find an answer.
        bus.AddMethodHandler(portal);
        await bus.RequestNameAsync("org.freedesktop.portal.Desktop");
        return portal;
    }

    public void Activate(string session, string id)
    {
        using var writer = _bus.GetMessageWriter();
        // The null destination makes it a broadcast. The writes below must follow the signature
        // "osta{sv}" in order: session path, shortcut id, timestamp, options.
        writer.WriteSignalHeader(null, Root, "org.freedesktop.portal.GlobalShortcuts", "Activated", "osta{sv}");
        writer.WriteObjectPath(session);
        writer.WriteString(id);
        writer.WriteUInt64(0);
        // Started and ended at once, this is the empty options dictionary the signature still
        // demands.
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        _bus.TrySendMessage(writer.CreateMessage());
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The portal's rule for request paths: a sender ":1.42" becomes "1_42". With its own token
        // the client can work out the path beforehand and listen there before it calls.
        var sender = (request.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "CreateSession":
                {
                    var options = reader.ReadDictionaryOfStringToVariantValue();
                    var token = options["handle_token"].GetString();
                    // The client's own token ends the path, so sessions made with different tokens
                    // can be told apart in Binds and Closed.
                    var session = $"{Root}/session/{sender}/{options["session_handle_token"].GetString()}";
                    Answer(context, $"{Root}/request/{sender}/{token}", (ref MessageWriter w) =>
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString("session_handle");
                        w.WriteVariantString(session);
                    });
                    break;
                }

            case "BindShortcuts":
                {
                    var session = reader.ReadObjectPathAsString();
                    var asked = new List<(string Id, string Trigger)>();
                    var end = reader.ReadArrayStart(DBusType.Struct);
                    while (reader.HasNext(end))
                    {
                        // D-Bus pads structs to 8 bytes; without this step the padding would be
                        // read as the start of the id.
                        reader.AlignStruct();
                        var id = reader.ReadString();
                        var about = reader.ReadDictionaryOfStringToVariantValue();
                        asked.Add((id, about["preferred_trigger"].GetString()));
                    }

                    // The parent window is not used, but the reader only moves forward, so it must
                    // be read to get to the options behind it.
                    _ = reader.ReadString();
                    var token = reader.ReadDictionaryOfStringToVariantValue()["handle_token"].GetString();
                    // Noted before the answer goes out, so a test that has seen the client's
                    // reports finds the call here.
                    lock (_lock)
                    {
                        Binds.Add((session, asked));
                    }

                    Answer(context, $"{Root}/request/{sender}/{token}", (ref MessageWriter w) =>
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString("shortcuts");
                        // This variant is written by hand, signature first and then the value: an
                        // array of id and properties.
                        w.WriteSignature("a(sa{sv})");
                        var list = w.WriteArrayStart(DBusType.Struct);
                        // A kept trigger is no error: the request still succeeds, and the client
                        // learns of the refusal only because the id is missing from the list.
                        foreach (var (id, trigger) in asked.Where(a => !Kept.Contains(a.Trigger)))
                        {
                            w.WriteStructureStart();
                            w.WriteString(id);
                            var about = w.WriteDictionaryStart();
                            w.WriteDictionaryEntryStart();
                            w.WriteString("trigger_description");
                            w.WriteVariantString(trigger);
                            w.WriteDictionaryEnd(about);
                        }

                        w.WriteArrayEnd(list);
                    });
                    break;
                }

            case "Close":
                lock (_lock)
                {
                    Closed.Add(request.PathAsString ?? "");
                }

                // Close returns nothing, hence a reply without a signature; the caller still gets
                // its acknowledgement.
                using (var reply = context.CreateReplyWriter(null))
                {
                    context.Reply(reply.CreateMessage());
                }

                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    public void Dispose() => _bus.Dispose();

    /// <summary>
    /// A delegate type of its own, because Action cannot take its argument by ref and the callback
    /// must write into the caller's writer.
    /// </summary>
    private delegate void Results(ref MessageWriter writer);

    // The call is answered with its request's path, then the request says how it went.
    private void Answer(MethodContext context, string requestPath, Results results)
    {
        using (var reply = context.CreateReplyWriter("o"))
        {
            reply.WriteObjectPath(requestPath);
            context.Reply(reply.CreateMessage());
        }

        // Disposed in a finally block because a using variable cannot be passed by ref, as results
        // needs.
        var writer = _bus.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, requestPath, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            // Response code 0 means success in the portal's protocol; the results dictionary
            // follows it.
            writer.WriteUInt32(0);
            var dict = writer.WriteDictionaryStart();
            results(ref writer);
            writer.WriteDictionaryEnd(dict);
            _bus.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }
}
