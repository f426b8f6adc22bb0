/*
 * Turns the command line into the settings the app runs with, then hands over to the app and
 * returns its exit code. The options are declared first and put on a root command, whose action
 * runs when the parsed arguments are invoked. That action copies the parsed values into one
 * options object, checks the two that come as text (insets and size), then has the whole checked.
 * A value that fails is reported on standard error with exit code 2, before the app object is
 * made.
 */
using System.CommandLine;
using Taleharp.Desktop.Hosting;
using Taleharp.Desktop.Hosting.Options;
using Taleharp.Desktop.Hosting.Windowing;

namespace Taleharp.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        var prefs = new Option<FileInfo?>("--prefs") { Description = "Preference file holding the playlists (default: $XDG_CONFIG_HOME/taleharp/prefs.json or ~/.config/taleharp/prefs.json).", HelpName = "FILE" };
        var assets = new Option<DirectoryInfo?>("--assets") { Description = "Sound library folder with Atmosphere/, SFX/ and Music/ (default: $XDG_DATA_HOME/taleharp/sounds or ~/.local/share/taleharp/sounds).", HelpName = "DIR" };
        var insets = new Option<string?>("--safe-area-insets") { Description = "Simulate a screen with unsafe edges: insets in pixels from the left, top, right and bottom edges of the window.", HelpName = "L,T,R,B" };
        var size = new Option<string?>("--size") { Description = $"Window size in pixels, at least {WindowSize.MinWidth}x{WindowSize.MinHeight}, cut to the screen (default: as the window was when it last closed, else 1280x800).", HelpName = "WxH" };
        var uiTree = new Option<FileInfo?>("--ui-tree") { Description = "Whenever the visible interface changes, rewrite FILE as JSON lines, one per visible node: name, tag, text, x, y, w, h (window pixels, origin top-left) and clickable.", HelpName = "FILE" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write a PNG of the window to FILE when the app closes (for scripts and tests).", HelpName = "FILE" };
        var timings = new Option<bool>("--timings") { Description = "Write to the log, for each input that starts a sound, the milliseconds from reading the input to the first audible block written to the sound server, in steps, and every five seconds the frame times (p50, p95, max)." };
        var exitAfter = new Option<double?>("--exit-after") { Description = "Close the app after this many seconds (for scripts and tests).", HelpName = "SECONDS" };
        var remote = new Option<bool>("--remote") { Description = "Switch on the phone remote and the local JSON API, on the LAN and localhost; off by default, also switched in the settings." };
        var listen = new Option<bool>("--listen") { Description = "Switch on the listen link: the players' mix as an Ogg Opus stream and a player page, on the remote's server (which then runs, the remote itself staying off unless switched on); off by default, also switched in the settings." };
        var remotePort = new Option<int?>("--remote-port") { Description = $"The remote's port (default {Remote.RemoteHost.DefaultPort}).", HelpName = "PORT" };
        var scale = new Option<double?>("--scale") { Description = $"Draw text and controls this many times larger, {DesktopOptions.MinScale} to {DesktopOptions.MaxScale}, lowered when the window it needs does not fit the screen (default: the monitor's content scale).", HelpName = "FACTOR" };

        // The braces add the options to the command, and one left out would be refused as unknown.
        // A new option therefore needs its declaration, a place here and a read in the action
        // below.
        var root = new RootCommand(
            "Taleharp: a soundboard for tabletop game masters. Atmospheres, effects and music play together, each on its own channel.\n"
            + "The log goes to standard output and to $XDG_STATE_HOME/taleharp/taleharp.log (default ~/.local/state/taleharp/taleharp.log); "
            + "with TALEHARP_FRAME_STATS=1 it also reports frame counts and costs every ten seconds.")
        {
            prefs, assets, insets, size, uiTree, screenshot, exitAfter, scale, timings, remote, remotePort, listen,
        };
        // The action's return value becomes the process's exit code. A request for help or a parse
        // error is answered by the library without coming here, so nothing in the action runs for
        // those.
        root.SetAction(parsed =>
        {
            // An option that was not given reads as null, or as false for the switches, and is
            // passed on like that; the port alone gets its default here. FullName makes a relative
            // path absolute, so a later change of working directory does not move it.
            var options = new DesktopOptions
            {
                PrefsPath = parsed.GetValue(prefs)?.FullName,
                AssetsPath = parsed.GetValue(assets)?.FullName,
                UiTreePath = parsed.GetValue(uiTree)?.FullName,
                ScreenshotPath = parsed.GetValue(screenshot)?.FullName,
                ExitAfterSeconds = parsed.GetValue(exitAfter),
                Scale = parsed.GetValue(scale),
                Timings = parsed.GetValue(timings),
                Remote = parsed.GetValue(remote),
                Listen = parsed.GetValue(listen),
                RemotePort = parsed.GetValue(remotePort) ?? Remote.RemoteHost.DefaultPort,
            };
            // Null means the option was absent, and the insets then stay as the options object has
            // them. Text that was given but does not parse ends the run instead of falling back to
            // a default.
            if (parsed.GetValue(insets) is { } insetText)
            {
                if (Insets.Parse(insetText) is not { } parsedInsets)
                {
                    Console.Error.WriteLine($"--safe-area-insets: expected four non-negative integers L,T,R,B, got \"{insetText}\"");
                    return 2;
                }

                options = options with { SafeAreaInsets = parsedInsets };
            }

            if (parsed.GetValue(size) is { } sizeText)
            {
                if (WindowSize.Parse(sizeText) is not { } parsedSize)
                {
                    Console.Error.WriteLine($"--size: expected WxH of at least {WindowSize.MinWidth}x{WindowSize.MinHeight}, got \"{sizeText}\"");
                    return 2;
                }

                // With 1600x900 the width becomes 1600 and the height 900. SizeGiven is set here
                // alone, so it tells a size asked for on the command line from one that was not.
                options = options with { Width = parsedSize.Width, Height = parsedSize.Height, SizeGiven = true };
            }

            // Asked after the insets and size are merged in, so that it sees the values the app
            // would really get.
            if (options.Problem() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }

            return new DesktopApp(options).Run();
        });
        return root.Parse(args).Invoke();
    }
}
