using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>Fills the console's label with as many of the latest log lines as fit, while the console is shown.</summary>
public sealed class LogConsoleView : Component
{
    public required TextLabel label;

    private long _shown = -1;
    private float _height;

    protected override void OnFrame(FrameTime time)
    {
        var height = label.Node.LayoutRect.Height;
        if (Log.Count == _shown && height == _height)
        {
            return;
        }

        _shown = Log.Count;
        _height = height;
        var fit = Math.Max(1, (int)(height / (label.FontSize * 1.2f)) - 1);
        var lines = Log.Lines.TakeLast(fit).Select(l => l.Length > 220 ? l[..220] + "…" : l).ToList();

        // Labels centre their text; padding to the full height keeps the lines at the top.
        while (lines.Count < fit)
        {
            lines.Add("");
        }

        label.Text = string.Join('\n', lines);
    }
}
