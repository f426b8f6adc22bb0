using System.Collections.Concurrent;
using Taleharp.Ui;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// Commands from the server's threads, waiting for the frame loop to run them on the scene's
/// thread: nothing from Kestrel ever touches a component. Posting wakes the loop at once.
/// </summary>
public sealed class RemoteInbox(Action wake)
{
    private readonly ConcurrentQueue<(Func<IRemoteMix, object?> Command, TaskCompletionSource<object?> Done)> _waiting = new();

    /// <summary>Runs the command on the scene's thread and returns what it returned.</summary>
    public Task<object?> Post(Func<IRemoteMix, object?> command)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting.Enqueue((command, done));
        wake();
        return done.Task;
    }

    /// <summary>Runs what waits, on the calling (the scene's) thread; true when anything ran.</summary>
    public bool Run(Scene? scene, IRemoteMix mix)
    {
        var any = false;
        while (_waiting.TryDequeue(out var item))
        {
            any = true;
            object? result = null;
            var failed = true;
            void Call()
            {
                result = item.Command(mix);
                failed = false;
            }

            if (scene is null)
            {
                Call();
            }
            else
            {
                // As every event: an error ends this command, logged, not the frame.
                scene.Deliver("a remote command", Call);
            }

            if (failed)
            {
                item.Done.TrySetException(new InvalidOperationException("the command failed"));
            }
            else
            {
                item.Done.TrySetResult(result);
            }
        }

        return any;
    }
}
