/*
 * Turns the hooks it overrides into lines such as c.create or c.frame3, appended as they arrive,
 * so a test can compare their order as one list. Recorders write into one list only when they are
 * given the same Journal; by default each has its own.
 */
using Taleharp.Ui;

namespace Taleharp.Tests.Platform;

/// <summary>Writes each hook it receives, with its own label, into a shared journal.</summary>
public sealed class HookRecorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "c";

    public Action<HookRecorder>? OnFrameAction { get; set; }

    protected override void OnCreate() => Journal.Add($"{Label}.create");

    protected override void OnStart() => Journal.Add($"{Label}.start");

    protected override void OnFrame(FrameTime time)
    {
        Journal.Add($"{Label}.frame{time.Frame}");
        // Runs after the frame's line is written, so anything the action causes to be journalled
        // comes later.
        OnFrameAction?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{Label}.enable");

    protected override void OnDisable() => Journal.Add($"{Label}.disable");

    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Label}.focus({hasFocus})");

    protected override void OnApplicationPause(bool isPaused) => Journal.Add($"{Label}.pause({isPaused})");

    protected override void OnDestroy() => Journal.Add($"{Label}.destroy");
}
