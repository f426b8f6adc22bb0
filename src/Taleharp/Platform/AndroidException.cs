namespace Taleharp.Platform;

/// <summary>An error raised inside the Android runtime, carrying the Java class of the exception.</summary>
public sealed class AndroidException : Exception
{
    public AndroidException(string javaClassName, string message)
        : base($"{javaClassName}: {message}") => JavaClassName = javaClassName;

    public AndroidException()
        : this("java.lang.RuntimeException", "Android error")
    {
    }

    public AndroidException(string message)
        : this("java.lang.RuntimeException", message)
    {
    }

    public AndroidException(string message, Exception innerException)
        : base(message, innerException) => JavaClassName = "java.lang.RuntimeException";

    /// <summary>For instance "java.lang.IllegalStateException".</summary>
    public string JavaClassName { get; }
}
