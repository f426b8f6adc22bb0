/*
 * Pairs a message with the Java class name of each failure; the methods only return the
 * AndroidException, so the caller has to throw it.
 */
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>The Java exceptions the emulated runtime raises, with Android's class names.</summary>
internal static class JavaErrors
{
    public static AndroidException IllegalState(string message) => new("java.lang.IllegalStateException", message);

    public static AndroidException Io(string message) => new("java.io.IOException", message);

    public static AndroidException FileNotFound(string message) => new("java.io.FileNotFoundException", message);

    /// <summary>
    /// JavaBinder uses this when no marked method has both name and arity; unsuitable argument
    /// types give an IllegalArgumentException instead.
    /// </summary>
    public static AndroidException NoSuchMethod(string className, string method, int argCount) =>
        new("java.lang.NoSuchMethodError", $"no method {method} with {argCount} argument(s) in {className}");

    public static AndroidException NoSuchField(string className, string field) =>
        new("java.lang.NoSuchFieldError", $"no field {field} in {className}");
}
