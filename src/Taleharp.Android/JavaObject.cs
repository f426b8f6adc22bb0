using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>An object of the emulated runtime: answers method calls and field reads by their Java names.</summary>
internal abstract class JavaObject(string className)
{
    public string ClassName { get; } = className;

    public virtual object? Invoke(string method, object?[] args) => throw JavaErrors.NoSuchMethod(ClassName, method, args.Length);

    public virtual object? GetField(string field) => throw JavaErrors.NoSuchField(ClassName, field);

    public override string ToString() => ClassName;

    protected static T Arg<T>(object?[] args, int index, string method)
    {
        var value = args[index];
        if (value is T t)
        {
            return t;
        }

        if (value is IConvertible && typeof(T).IsPrimitive)
        {
            try
            {
                return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException)
            {
                // Reported below as a wrong argument, as Java's method lookup would.
            }
        }

        throw new AndroidException("java.lang.IllegalArgumentException", $"{method}: argument {index + 1} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    protected void Arity(object?[] args, string method, params int[] counts)
    {
        if (!counts.Contains(args.Length))
        {
            throw JavaErrors.NoSuchMethod(ClassName, method, args.Length);
        }
    }
}
