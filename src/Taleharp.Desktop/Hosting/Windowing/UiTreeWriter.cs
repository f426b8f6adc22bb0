using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Desktop.Rendering;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Desktop.Hosting.Windowing;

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
    private bool _folderSyncFailed;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public int WriteCount { get; private set; }

    /// <summary>Flushes the folder after each rename; fsync(2) of it when none is given.</summary>
    public Action<string>? FolderSync { get; init; }

    /// <summary>The visible nodes as JSON lines, in window pixels however large the scene is drawn.</summary>
    public static string Describe(UiNode root, int width, int height, float uiScale = 1f)
    {
        var sb = new StringBuilder();
        var buffer = new ArrayBufferWriter<byte>();
        using var json = new Utf8JsonWriter(buffer);
        var window = new Rect(0, 0, width, height);
        var hits = root.Scene is { } scene ? PointerHitMap.Of(scene.Root) : null;
        SceneWalker.Walk(root, window, (node, clip, rect, _) =>
        {
            var seen = rect.Intersect(clip);
            if (seen.Width <= 0 || seen.Height <= 0)
            {
                return;
            }

            buffer.ResetWrittenCount();
            json.Reset(buffer);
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
            json.WriteBoolean("clickable", hits is not null && Reaches(node, hits.ControlAt(Centre(seen, uiScale))));
            json.WriteEndObject();
            json.Flush();

            sb.Append(Encoding.UTF8.GetString(buffer.WrittenSpan)).Append('\n');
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

        return Reaches(node, scene.Pointer.ControlAt(Centre(seen, 1f)));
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
            var why = AtomicFile.Replace(Path, text, FolderSync);
            _last = text;
            WriteCount++;

            // The file is in place either way; one line per run of failures, not one per change.
            if (why is not null && !_folderSyncFailed)
            {
                log.Write($"UI tree: {Path} is written, but its folder could not be flushed to disk ({why})");
            }

            _folderSyncFailed = why is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            log.Write($"UI tree: cannot write {Path} ({e.Message}); no more attempts");
        }
    }

    private static Vector2 Centre(Rect seen, float uiScale) =>
        new((seen.X / uiScale) + (seen.Width / uiScale / 2), (seen.Y / uiScale) + (seen.Height / uiScale / 2));

    private static bool Reaches(UiNode node, UiNode? control)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == control)
            {
                return true;
            }
        }

        return false;
    }
}
