using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Timings;

/// <summary>With TALEHARP_FRAME_STATS set: every ten seconds, how many frames ran and were drawn and their cost.</summary>
internal sealed class FrameStats(PlatformLog log)
{
    private double _since;
    private long _run;
    private long _drawn;
    private double _busy;
    private double _draw;

    public void Drawing(double seconds) => _draw += seconds;

    /// <summary>Counts a frame that took <paramref name="seconds"/>, and reports once ten seconds have passed since the last report.</summary>
    public void Frame(double start, double seconds, bool busy, long framesRun, long framesDrawn)
    {
        _busy += seconds;
        if (start - _since < 10)
        {
            return;
        }

        var elapsed = start - _since;
        var run = Math.Max(1, framesRun - _run);
        var drawn = Math.Max(1, framesDrawn - _drawn);
        log.Write($"Frames: {framesRun - _run} run and {framesDrawn - _drawn} drawn in {elapsed:0.0} s; {(_busy - _draw) * 1000 / run:0.00} ms a frame without drawing, {_draw * 1000 / drawn:0.0} ms a drawing; {(busy ? "active" : "idle")}");
        _since = start;
        _run = framesRun;
        _drawn = framesDrawn;
        _busy = 0;
        _draw = 0;
    }
}
