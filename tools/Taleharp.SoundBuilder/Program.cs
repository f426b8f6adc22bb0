using Spectre.Console;
using Taleharp.SoundBuilder.Cli;

var console = AnsiConsole.Console;
if (Console.IsOutputRedirected)
{
    // Logs and CI get the whole verify table instead of one wrapped to 80 columns.
    console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Out) });
    console.Profile.Width = 180;
}

return await CommandLineApp.Create(console).Parse(args).InvokeAsync().ConfigureAwait(false);
