/*
 * Builds both descriptions once, in the constructor, and keeps them as fixed strings. The
 * constructor reads only through the delegate it is given; FromThisMachine passes the real file
 * reader and host name. A file that reads as null leads to a fallback text.
 */
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Processes;

/// <summary>The machine's model (from the firmware's product name, else the host name) and the OS with its kernel.</summary>
public sealed class MachineInfo : IDeviceInfo
{
    public MachineInfo(Func<string, string?> readFile, string hostName)
    {
        var product = Clean(readFile("/sys/devices/virtual/dmi/id/product_name"));
        // Firmware that was never filled in reports these placeholder texts, so they count as no
        // name.
        DeviceModel = product is null or "" or "To be filled by O.E.M." or "System Product Name" ? hostName : product;
        var pretty = PrettyName(readFile("/etc/os-release")) ?? "Linux";
        var kernel = Clean(readFile("/proc/sys/kernel/osrelease"));
        OperatingSystem = string.IsNullOrEmpty(kernel) ? pretty : $"{pretty}, kernel {kernel}";
    }

    public string DeviceModel { get; }

    public string OperatingSystem { get; }

    public static MachineInfo FromThisMachine() => new(TryRead, Environment.MachineName);

    /// <summary>PRETTY_NAME of an os-release text, unquoted; none when absent.</summary>
    public static string? PrettyName(string? osRelease)
    {
        if (osRelease is null)
        {
            return null;
        }

        foreach (var raw in osRelease.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
            {
                var value = line["PRETTY_NAME=".Length..].Trim();
                // The length check stops a lone quote from matching itself as both ends, where
                // 1..^1 would throw.
                if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                {
                    value = value[1..^1];
                }

                // The first PRETTY_NAME line decides, even when empty; null makes the constructor
                // use "Linux".
                return value.Length == 0 ? null : value;
            }
        }

        return null;
    }

    /// <summary>
    /// Trimming first drops the trailing newline, so only inner ones become spaces.
    /// </summary>
    private static string? Clean(string? text) => text?.Trim().Replace('\n', ' ');

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
