/*
 * Duplicates a node tree in two passes. CopyTree builds the new nodes and component clones and
 * records each original with its counterpart in a CopyMap; Copy then walks the finished tree and
 * sends the clones' fields through that map. The second pass must wait for the first, because a
 * field can refer to a node or component that is visited later.
 */
using System.Collections;
using System.Reflection;

namespace Taleharp.Ui;

/// <summary>
/// Copies a template's subtree with its components' fields; references into the subtree are
/// moved to the copy's counterparts, references outside it are kept.
/// </summary>
internal static class TemplateCopier
{
    public static (UiNode Copy, CopyMap Map) Copy(UiNode template)
    {
        var map = new CopyMap();
        var copy = CopyTree(template, map);
        foreach (var n in copy.SelfAndDescendants())
        {
            foreach (var c in n.Components)
            {
                RemapFields(c, map);
            }
        }

        return (copy, map);
    }

    /// <summary>
    /// Counts destroyed components still in the list, which CopyTree leaves out: in [A, destroyed
    /// B, C], C has index 2 here but 1 in a copy.
    /// </summary>
    public static int IndexOfComponent(UiNode node, Component component)
    {
        for (var i = 0; i < node.Components.Count; i++)
        {
            if (ReferenceEquals(node.Components[i], component))
            {
                return i;
            }
        }

        throw new InvalidOperationException("The component is not on its node.");
    }

    private static UiNode CopyTree(UiNode original, CopyMap map)
    {
        var copy = new UiNode(original.Name);
        copy.CopyLayoutFrom(original);
        map.Add(original, copy);
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneShallow();
            map.Add(c, cc);
            // The raw add only sets Node and appends, with no scene registration.
            copy.AddComponentRaw(cc);
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed && !child.IsMarkedForDestruction)
            {
                copy.AddChildRaw(CopyTree(child, map));
            }
        }

        return copy;
    }

    private static void RemapFields(Component component, CopyMap map)
    {
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is visited in turn. The walk stops before Component, whose own fields stay
        // untouched.
        for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(component);
                switch (value)
                {
                    case null:
                        break;
                    case UiNode or Component:
                        field.SetValue(component, map.Remap(value));
                        break;
                    // The declared field type decides, not the value's. Button's List<IBinding>
                    // fails the test, so Button remaps it in OnCopied.
                    case IList list when IsReferenceList(field.FieldType):
                        field.SetValue(component, CopyList(list, map));
                        break;
                }
            }
        }
    }

    private static bool IsReferenceList(Type type)
    {
        // Only arrays and exactly List<> qualify: Button[] and List<Button> pass, List<string>
        // does not.
        var element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        return element is not null && (typeof(UiNode).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element));
    }

    private static IList CopyList(IList list, CopyMap map)
    {
        if (list is Array array)
        {
            // Uses the run-time element type, so a Button[] held in a Component[] field stays a
            // Button[].
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(map.Remap(array.GetValue(i)), i);
            }

            return copy;
        }

        var result = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
        {
            result.Add(map.Remap(item));
        }

        return result;
    }
}
