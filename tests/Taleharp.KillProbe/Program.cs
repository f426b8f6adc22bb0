using System.Globalization;
using Taleharp.KillProbe;

// Runs playlist adds and removes on the sound room over a real preference file until it is
// killed; before every frame that saves, it prints the state that frame will leave on disk.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
{
    Console.Error.WriteLine("usage: Taleharp.KillProbe PREFS_FILE SEED");
    return 2;
}

using var flows = new PlaylistFlows(args[0], seed);
flows.RunUntilKilled(Console.Out);
return 0;
