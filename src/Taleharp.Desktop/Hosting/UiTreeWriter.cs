using System.Numerics;
using System.Text;
using System.Text.Json;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting;

/// <summary>
/// Writes the visible interface as JSON lines, one object per visible node: name, tag, text (the
/// label's text or null), x, y, w, h of the part that can be seen (window pixels, origin top-left)
/// and clickable: whether a click at the centre of that part acts on the node's own control or on
/// one that holds it (a label inside a button). The file is replaced atomically, and only when its
/// content changes.
/// </summary>
public sealed class UiTreeWriter(string path, PlatformLog log)
{
    private string? _last;
    private bool _failed;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public int WriteCount { get; private set; }

    /// <summary>The visible nodes as JSON lines, in window pixels however large the scene is drawn.</summary>
    public static string Describe(UiNode root, int width, int height, float uiScale = 1f)
    {
        var sb = new StringBuilder();
        var window = new Rect(0, 0, width, height);
        SceneWalker.Walk(root, window, (node, clip, rect, _) =>
        {
            var seen = rect.Intersect(clip);
            if (seen.Width <= 0 || seen.Height <= 0)
            {
                return;
            }

            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("name", node.Name);
                json.WriteString("tag", node.Tag);
                if (node.GetComponent<TextLabel>() is { Enabled: true } label)
                {
                    json.WriteString("text", label.Text);
                }
                else
                {
                    json.WriteNull("text");
                }

                json.WriteNumber("x", (int)MathF.Round(seen.X));
                json.WriteNumber("y", (int)MathF.Round(height - seen.YMax));
                json.WriteNumber("w", (int)MathF.Round(seen.Width));
                json.WriteNumber("h", (int)MathF.Round(seen.Height));
                json.WriteBoolean("clickable", IsClickable(node, new Rect(seen.X / uiScale, seen.Y / uiScale, seen.Width / uiScale, seen.Height / uiScale)));
                json.WriteEndObject();
            }

            sb.Append(Encoding.UTF8.GetString(buffer.ToArray())).Append('\n');
        }, uiScale);
        return sb.ToString();
    }

    /// <summary>
    /// Whether the pointer, pressed and released at the centre of the visible part (bottom-left
    /// origin), reaches the node's control or one of its holders; a node covered by another, or
    /// lying in a list's scrolling area only, does not.
    /// </summary>
    public static bool IsClickable(UiNode node, Rect seen)
    {
        if (node.Scene is not { } scene)
        {
            return false;
        }

        var control = scene.Pointer.ControlAt(new Vector2(seen.X + (seen.Width / 2), seen.Y + (seen.Height / 2)));
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == control)
            {
                return true;
            }
        }

        return false;
    }

    public void Update(UiNode root, int width, int height, float uiScale = 1f)
    {
        if (_failed)
        {
            return;
        }

        var text = Describe(root, width, height, uiScale);
        if (text == _last)
        {
            return;
        }

        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(dir);
            var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + ".tmp");
            File.WriteAllText(temp, text);
            File.Move(temp, Path, overwrite: true);
            _last = text;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            log.Write($"UI tree: cannot write {Path} ({e.Message}); no more attempts");
        }
    }
}
