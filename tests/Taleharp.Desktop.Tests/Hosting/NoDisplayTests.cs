/*
 * Starts the app as a child process with a DISPLAY that cannot work, once empty and once naming a
 * display that does not answer, and expects exit code 1 with the reason in its output.
 * Preferences, assets and state all point into a temp folder, which is deleted whatever the
 * outcome.
 */
using System.Diagnostics;
using Taleharp.Desktop.Tests.EndToEnd;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>Without a display the app says so and exits, instead of crashing in the window library.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData("", "No window could be opened: DISPLAY is not set")]
    [InlineData(":59999", "No window could be opened: the display :59999 does not answer")]
    public async Task The_app_says_no_window_could_be_opened_and_exits_with_code_1(string display, string said)
    {
        var home = Directory.CreateTempSubdirectory("taleharp-nodisplay-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { AppSession.AppPath(), "--prefs", Path.Combine(home, "prefs.json"), "--assets", home })
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["DISPLAY"] = display;
            // With this variable left in place, a Wayland session on the test machine could still
            // offer the app a display.
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            using var app = Process.Start(start)!;
            var output = app.StandardOutput.ReadToEndAsync();
            var error = app.StandardError.ReadToEndAsync();
            if (!app.WaitForExit(15_000))
            {
                app.Kill(true);
            }

            await app.WaitForExitAsync();
            // The message may come on either stream, so both are joined, and the whole text is
            // shown if the exit code is wrong.
            var text = await output + await error;
            Assert.True(app.ExitCode == 1, $"exit code {app.ExitCode}; output:\n{text}");
            Assert.Contains(said, text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
