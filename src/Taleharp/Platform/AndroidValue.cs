using System.Globalization;

namespace Taleharp.Platform;

/// <summary>How a value coming back from the Android runtime becomes the type a caller asked for.</summary>
public static class AndroidValue
{
    /// <summary>
    /// Java's boxed numbers arrive as whatever the runtime holds (an int where a long was asked,
    /// say); they convert as Java would widen them. Anything else of the wrong type is a cast error.
    /// </summary>
    public static T As<T>(object? value)
    {
        if (value is null)
        {
            return default!;
        }

        if (value is T t)
        {
            return t;
        }

        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && type.IsPrimitive)
        {
            return (T)Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }

        throw new AndroidException("java.lang.ClassCastException", $"{value} is not a {typeof(T).Name}");
    }
}
