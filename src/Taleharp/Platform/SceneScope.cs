namespace Taleharp.Platform;

/// <summary>Ends a <see cref="Scene.Enter"/>: the thread's current scene is again the one before it.</summary>
public readonly struct SceneScope : IDisposable
{
    private readonly Scene? _previous;

    internal SceneScope(Scene? previous) => _previous = previous;

    public void Dispose() => Scene.Leave(_previous);
}
