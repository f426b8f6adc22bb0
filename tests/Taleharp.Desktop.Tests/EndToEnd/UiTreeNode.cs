/*
 * Reads the app's dump of its controls, one JSON object per line, into records whose centre points
 * the tests aim the pointer at.
 */
using System.Text.Json;

namespace Taleharp.Desktop.Tests.EndToEnd;

/// <summary>One line of the app's --ui-tree file.</summary>
public sealed record UiTreeNode(string Name, string Tag, string? Text, int X, int Y, int W, int H, bool Clickable)
{
    /// <summary>
    /// Integer division drops the half pixel: X 10 and W 5 give 12.
    /// </summary>
    public int CenterX => X + (W / 2);

    public int CenterY => Y + (H / 2);

    public static List<UiTreeNode> Parse(string text)
    {
        var nodes = new List<UiTreeNode>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            // GetProperty throws on an absent key, so a line must carry all eight; a null is
            // expected in text alone.
            nodes.Add(new UiTreeNode(
                o.GetProperty("name").GetString()!,
                o.GetProperty("tag").GetString()!,
                o.GetProperty("text").ValueKind == JsonValueKind.Null ? null : o.GetProperty("text").GetString(),
                o.GetProperty("x").GetInt32(),
                o.GetProperty("y").GetInt32(),
                o.GetProperty("w").GetInt32(),
                o.GetProperty("h").GetInt32(),
                o.GetProperty("clickable").GetBoolean()));
        }

        return nodes;
    }
}
