using System.Reflection;

namespace Taleharp.Ui;

/// <summary>
/// Finds the references a builder forgot to wire: every public field, and every property with a
/// public setter, of every component in a subtree whose type says it is never null but which is.
/// A component's private fields are its own, set by its hooks, and are not looked at.
/// </summary>
public static class SceneReferenceCheck
{
    /// <summary>The unset references below a node, inactive nodes included, as <c>Type.member on "path"</c>.</summary>
    public static IReadOnlyList<string> FindUnset(UiNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var nullability = new NullabilityInfoContext();
        var membersByType = new Dictionary<Type, List<(string Name, Func<object, object?> Read)>>();
        var unset = new List<string>();
        foreach (var node in root.SelfAndDescendants())
        {
            foreach (var component in node.Components)
            {
                var type = component.GetType();
                if (!membersByType.TryGetValue(type, out var members))
                {
                    members = NeverNullMembers(type, nullability);
                    membersByType[type] = members;
                }

                foreach (var (name, read) in members)
                {
                    if (read(component) is null)
                    {
                        unset.Add($"{type.Name}.{name} on \"{PathOf(node)}\"");
                    }
                }
            }
        }

        return unset;
    }

    /// <exception cref="SceneReferenceException">Some reference below the node is unset; the message names each one.</exception>
    public static void Check(UiNode root)
    {
        var unset = FindUnset(root);
        if (unset.Count > 0)
        {
            throw new SceneReferenceException(unset);
        }
    }

    /// <summary>The names of the node and its parents from the top, joined by slashes.</summary>
    public static string PathOf(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var names = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
        {
            names.Add(n.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static List<(string, Func<object, object?>)> NeverNullMembers(Type type, NullabilityInfoContext nullability)
    {
        var members = new List<(string, Func<object, object?>)>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.FieldType.IsValueType && nullability.Create(field).WriteState == NullabilityState.NotNull)
            {
                members.Add((field.Name, field.GetValue));
            }
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.PropertyType.IsValueType && property.GetIndexParameters().Length == 0
                && property.GetMethod is { IsPublic: true } && property.SetMethod is { IsPublic: true }
                && nullability.Create(property).WriteState == NullabilityState.NotNull)
            {
                members.Add((property.Name, property.GetValue));
            }
        }

        return members;
    }
}
