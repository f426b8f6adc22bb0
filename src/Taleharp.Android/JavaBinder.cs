using System.Globalization;
using System.Reflection;
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// Binds a call by Java name and arguments to a method of an emulated object, as JNI resolves a
/// method: the candidates are the marked methods of that name and arity, found once per (type,
/// name, arity) and kept; among them the one whose parameters take the arguments with the fewest
/// conversions wins. A boxed number converts as Java widens it (an int where a long is declared)
/// and, as a worse match, any other boxed number that fits; null goes only where the parameter
/// is declared nullable. Belongs to one runtime, which passes handles in and out as peers.
/// </summary>
internal sealed class JavaBinder
{
    private const int Widened = 1;
    private const int Narrowed = 2;

    private readonly Dictionary<(Type Type, string Name, int Arity), Candidate[]> _methods = [];
    private readonly Dictionary<(Type Type, string Name), PropertyInfo?> _fields = [];
    private readonly NullabilityInfoContext _nullability = new();

    /// <summary>Calls the method of <paramref name="target"/> that fits; its own exceptions come out as they were thrown.</summary>
    public object? Call(JavaObject target, string method, object?[] args)
    {
        target.BeforeCall(method);
        var candidates = Candidates(target.GetType(), method, args.Length);
        if (candidates.Length == 0)
        {
            throw JavaErrors.NoSuchMethod(target.ClassName, method, args.Length);
        }

        Candidate? best = null;
        object?[]? bestArgs = null;
        var bestCost = int.MaxValue;
        foreach (var candidate in candidates)
        {
            var converted = new object?[args.Length];
            if (candidate.TryConvert(args, converted, out var cost) && cost < bestCost)
            {
                (best, bestArgs, bestCost) = (candidate, converted, cost);
            }
        }

        if (best is null)
        {
            throw candidates[0].WrongArgument(method, args);
        }

        return best.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, bestArgs, CultureInfo.InvariantCulture);
    }

    public object? GetField(JavaObject target, string field)
    {
        var key = (target.GetType(), field);
        if (!_fields.TryGetValue(key, out var property))
        {
            property = target.GetType().GetProperty(field, BindingFlags.Public | BindingFlags.Instance);
            _fields[key] = property = property?.IsDefined(typeof(JavaFieldAttribute)) == true ? property : null;
        }

        return property is null
            ? throw JavaErrors.NoSuchField(target.ClassName, field)
            : property.GetValue(target);
    }

    private Candidate[] Candidates(Type type, string name, int arity)
    {
        var key = (type, name, arity);
        if (!_methods.TryGetValue(key, out var found))
        {
            found = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == name && m.IsDefined(typeof(JavaMethodAttribute)) && m.GetParameters().Length == arity)
                .OrderBy(m => m.MetadataToken)
                .Select(m => new Candidate(m, m.GetParameters().Select(p => new Parameter(p.ParameterType, AcceptsNull(p))).ToArray()))
                .ToArray();
            _methods[key] = found;
        }

        return found;
    }

    private bool AcceptsNull(ParameterInfo parameter) =>
        parameter.ParameterType.IsValueType
            ? Nullable.GetUnderlyingType(parameter.ParameterType) is not null
            : _nullability.Create(parameter).WriteState == NullabilityState.Nullable;

    private readonly record struct Parameter(Type Type, bool AcceptsNull);

    private sealed record Candidate(MethodInfo Method, Parameter[] Parameters)
    {
        public bool TryConvert(object?[] args, object?[] converted, out int cost)
        {
            cost = 0;
            for (var i = 0; i < args.Length; i++)
            {
                if (!TryConvert(args[i], Parameters[i], out converted[i], out var one))
                {
                    return false;
                }

                cost += one;
            }

            return true;
        }

        public AndroidException WrongArgument(string method, object?[] args)
        {
            var i = 0;
            while (TryConvert(args[i], Parameters[i], out _, out _))
            {
                i++;
            }

            return new AndroidException(
                "java.lang.IllegalArgumentException",
                $"{method}: argument {i + 1} is {args[i]?.GetType().Name ?? "null"}, not {Parameters[i].Type.Name}");
        }

        private static bool TryConvert(object? value, Parameter parameter, out object? converted, out int cost)
        {
            (converted, cost) = (value, 0);
            if (value is null)
            {
                return parameter.AcceptsNull;
            }

            var type = Nullable.GetUnderlyingType(parameter.Type) ?? parameter.Type;
            if (type.IsInstanceOfType(value))
            {
                return true;
            }

            var from = Rank(value.GetType());
            var to = Rank(type);
            if (from == 0 || to == 0)
            {
                return false;
            }

            try
            {
                converted = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException)
            {
                return false;
            }

            // Nothing widens to a char in Java, and a char widens only to int and up.
            cost = from < to && type != typeof(char) && !(value is char && to < Rank(typeof(int))) ? Widened : Narrowed;
            return true;
        }

        /// <summary>Where a number type stands in Java's widening order (byte, short, int, long, float, double); 0 for anything else.</summary>
        private static int Rank(Type type) => Type.GetTypeCode(type) switch
        {
            TypeCode.SByte or TypeCode.Byte => 1,
            TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Char => 2,
            TypeCode.Int32 or TypeCode.UInt32 => 3,
            TypeCode.Int64 or TypeCode.UInt64 => 4,
            TypeCode.Single => 5,
            TypeCode.Double => 6,
            _ => 0,
        };
    }
}
