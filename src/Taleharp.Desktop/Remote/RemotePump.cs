using System.Text;
using System.Text.Json;
using Taleharp.Ui;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// The remote's part of each frame, on the scene's thread: run what the phones and scripts asked
/// for, then write the state and push it when it differs from the last one pushed. Nothing polls:
/// the frame loop runs this, and a posted command wakes the loop. With no socket open it only runs commands.
/// After a command the loop is woken once more (<paramref name="wake"/>): this runs after the
/// scene's frame, so what the command started (a sound handed to the background, a fade) is
/// taken up by a frame at once rather than at an idle window's next.
/// </summary>
public sealed class RemotePump(RemoteInbox inbox, RemoteHub hub, IRemoteMix mix, Scene? scene, Action? wake = null)
{
    private readonly MemoryStream _buffer = new();
    private string _last = "";

    public void Pump()
    {
        if (inbox.Run(scene, mix))
        {
            wake?.Invoke();
        }
        if (hub.ClientCount == 0)
        {
            // The next socket is sent the state it connects to, so no change is missed.
            _last = "";
            hub.Forget();
            return;
        }

        _buffer.SetLength(0);
        using (var json = new Utf8JsonWriter(_buffer))
        {
            mix.WriteState(json);
        }

        var state = Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        if (state != _last)
        {
            _last = state;
            hub.Publish(state);
        }
    }
}
