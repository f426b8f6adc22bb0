using System.Diagnostics;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>How this tool starts copies of itself as workers.</summary>
internal static class Workers
{
    // The worker's heap is capped, so a runaway allocation ends in OutOfMemoryException instead of swapping the machine.
    private const string HeapLimit = "0x20000000";

    public static WorkerPool Pool(FuzzOptions options) =>
        new(() => StartInfo(options), options.Jobs, options.Deadline);

    private static ProcessStartInfo StartInfo(FuzzOptions options)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The tool's own path is unknown.");
        var start = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Workers).Assembly.Location);
        }

        start.ArgumentList.Add("worker");
        if (options.DecodeInBackground)
        {
            start.ArgumentList.Add("--background");
        }

        start.Environment["DOTNET_GCHeapHardLimit"] = HeapLimit;
        start.Environment["TALEHARP_FUZZ_SEEDS"] = options.SeedFolder;
        return start;
    }
}
