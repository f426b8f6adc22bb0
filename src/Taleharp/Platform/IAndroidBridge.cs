namespace Taleharp.Platform;

/// <summary>
/// The way into the Android runtime. Classes, methods and fields are named by their Java names
/// as text; an error that Android raises comes out as an <see cref="AndroidException"/>.
/// Every call runs on the main thread.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>The host activity the app runs in.</summary>
    AndroidObject CurrentActivity { get; }

    /// <summary>Where the packaged stream assets lie; inside an expansion file it ends in ".obb!/assets".</summary>
    string StreamingAssetsPath { get; }

    /// <summary>The app's own directory for files that outlive a run.</summary>
    string PersistentDataPath { get; }

    /// <summary>Creates an object of a named class through the constructor that fits the arguments.</summary>
    AndroidObject New(string className, params object?[] args);

    void Call(AndroidObject target, string method, params object?[] args);

    T Call<T>(AndroidObject target, string method, params object?[] args);

    T GetField<T>(AndroidObject target, string field);

    T GetStatic<T>(string className, string field);

    T CallStatic<T>(string className, string method, params object?[] args);
}
