namespace Taleharp.Platform;

/// <summary>
/// A handle on an object that lives in the Android runtime. The runtime that made it keeps its
/// own object behind <see cref="Peer"/>; to the system it is only something to call.
/// </summary>
public sealed class AndroidObject(IAndroidBridge bridge, string className, object? peer = null)
{
    public IAndroidBridge Bridge { get; } = bridge ?? throw new ArgumentNullException(nameof(bridge));

    public string ClassName { get; } = className;

    public object? Peer { get; } = peer;

    public void Call(string method, params object?[] args) => Bridge.Call(this, method, args);

    public T Call<T>(string method, params object?[] args) => Bridge.Call<T>(this, method, args);

    public T Get<T>(string field) => Bridge.GetField<T>(this, field);

    public override string ToString() => Peer?.ToString() ?? ClassName;
}
