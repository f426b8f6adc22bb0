namespace Taleharp.Fuzz.Campaign;

/// <summary>How a run goes: how many inputs or how long, how many workers, where the repository is.</summary>
internal sealed record FuzzOptions
{
    public long Inputs { get; init; } = 300_000;

    public double Seconds { get; init; } = double.PositiveInfinity;

    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    public int RandomSeed { get; init; } = Environment.TickCount;

    public bool DecodeInBackground { get; init; }

    /// <summary>Reproducers minimised and kept for each group of failures (kind, format, and what tells it apart).</summary>
    public int KeepPerGroup { get; init; } = 2;

    /// <summary>Time for minimising after the inputs are done.</summary>
    public double MinimiseSeconds { get; init; } = 600;

    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(2);

    public required string Root { get; init; }

    public string SeedFolder => Path.Combine(Root, "fuzz", "seeds");

    public string CorpusFolder => Path.Combine(Root, "fuzz", "corpus");

    /// <summary>Where a run puts its reproducers and report instead of fuzz/ (a pass in CI keeps the work tree clean).</summary>
    public string? Out { get; init; }

    /// <summary>Where a run adds the reproducers it finds.</summary>
    public string KeepFolder => Out is null ? CorpusFolder : Path.Combine(Out, "corpus");

    public string ReportFolder => Path.Combine(Out ?? Path.Combine(Root, "fuzz"), "reports");
}
