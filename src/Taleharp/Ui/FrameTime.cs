namespace Taleharp.Ui;

/// <summary>The clock as one frame sees it: total time, the step since the last frame, the frame's number.</summary>
public readonly record struct FrameTime(double Time, double Delta, long Frame);
