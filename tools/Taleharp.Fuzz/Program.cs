/*
 * Turns the command line into one of three jobs and gives back the exit code. "worker" is handled
 * first and needs no root folder; "run" and "replay" share a FuzzOptions made from the defaults
 * and overridden by the switches given. A wrong command and a root that cannot be found both end
 * with code 2.
 */
using System.Globalization;
using Taleharp.Fuzz.Campaign;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz;

/// <summary>
/// taleharp-fuzz run [--inputs N] [--seconds S] [--jobs J] [--seed X] [--keep K] [--minimise-seconds M] [--background] [--out DIR] [--root DIR]
/// taleharp-fuzz replay [--jobs J] [--background] [--root DIR]
/// taleharp-fuzz worker [--background]
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0)
        {
            return Usage();
        }

        var background = args.Contains("--background");
        if (args[0] == "worker")
        {
            return WorkerMain.Run(background);
        }

        // Gives the argument after the first match of name. A switch that is absent or stands last
        // gives null, which the options below read as "not given".
        string? Value(string name)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        }

        var root = Value("--root") ?? FindRoot(Directory.GetCurrentDirectory());
        if (root is null)
        {
            Console.Error.WriteLine("Cannot find the repository (Taleharp.sln); pass --root.");
            return 2;
        }

        var defaults = new FuzzOptions { Root = root };
        var seconds = Value("--seconds");
        // With --seconds but no --inputs, the count is lifted to long.MaxValue so that the default
        // count does not apply beside the time. Numbers are read the same in any culture, "1.5"
        // for example, and one that does not parse throws.
        var options = defaults with
        {
            Inputs = Value("--inputs") is { } n ? long.Parse(n, CultureInfo.InvariantCulture) : seconds is null ? defaults.Inputs : long.MaxValue,
            Seconds = seconds is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : defaults.Seconds,
            Jobs = Value("--jobs") is { } j ? int.Parse(j, CultureInfo.InvariantCulture) : defaults.Jobs,
            RandomSeed = Value("--seed") is { } x ? int.Parse(x, CultureInfo.InvariantCulture) : defaults.RandomSeed,
            KeepPerGroup = Value("--keep") is { } k ? int.Parse(k, CultureInfo.InvariantCulture) : defaults.KeepPerGroup,
            MinimiseSeconds = Value("--minimise-seconds") is { } m ? double.Parse(m, CultureInfo.InvariantCulture) : defaults.MinimiseSeconds,
            DecodeInBackground = background,
            Out = Value("--out") is { } o ? Path.GetFullPath(o) : null,
        };
        return args[0] switch
        {
            "run" => await new FuzzCampaign(options, Console.Out).RunAsync(),
            "replay" => await Replay.RunAsync(options, Console.Out),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: taleharp-fuzz run [--inputs N] [--seconds S] [--jobs J] [--seed X] [--keep K] [--minimise-seconds M] [--background] [--out DIR] | replay [--jobs J] | worker");
        return 2;
    }

    /// <summary>
    /// Climbs from the given folder through its parents to the first that holds Taleharp.sln, so
    /// the tool can start anywhere inside the repository. Gives null once the top is passed.
    /// </summary>
    private static string? FindRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Taleharp.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
