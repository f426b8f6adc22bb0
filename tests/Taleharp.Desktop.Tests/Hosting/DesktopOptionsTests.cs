/*
 * Checks that DesktopOptions.Problem accepts usable values and names what is wrong with others,
 * and that the app itself stops on them. The theory over Cases calls Problem directly; the second
 * test starts the app as a child process and reads its exit code and both output streams.
 */
using System.Diagnostics;
using Taleharp.Desktop.Hosting.Options;
using Taleharp.Desktop.Tests.EndToEnd;

namespace Taleharp.Desktop.Tests.Hosting;

/// <summary>Command-line values that would leave an empty screen or a window that never closes are refused.</summary>
public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Columns are seconds, then left, top, right and bottom insets, then part of the expected
    /// message, or null for accepted. At a width of 1280, 639 + 640 = 1279 leaves one pixel and
    /// passes, while 640 + 640 leaves none. Twice int.MaxValue wraps to -2 in 32-bit arithmetic and
    /// would seem to fit, so that row guards the sum. NaN has its own row because a plain test for
    /// less than 0 is false for it.
    /// </summary>
    public static TheoryData<double?, int, int, int, int, string?> Cases() => new()
    {
        { null, 0, 0, 0, 0, null },
        { 0.0, 0, 0, 0, 0, null },
        { 12.5, 100, 40, 100, 40, null },
        { null, 639, 0, 640, 0, null },
        { null, 640, 0, 640, 0, "--safe-area-insets: 640,0,640,0 leave no safe area in a window of 1280x800" },
        { null, 0, 5000, 0, 0, "--safe-area-insets: 0,5000,0,0 leave no safe area" },
        { null, 5000, 5000, 5000, 5000, "--safe-area-insets: 5000,5000,5000,5000 leave no safe area" },
        { null, int.MaxValue, 0, int.MaxValue, 0, "leave no safe area" },
        { -1.0, 0, 0, 0, 0, "--exit-after: expected a finite number of seconds of 0 or more, got -1" },
        { double.NaN, 0, 0, 0, 0, "--exit-after: expected a finite number of seconds of 0 or more, got NaN" },
        { double.PositiveInfinity, 0, 0, 0, 0, "--exit-after: expected a finite number of seconds of 0 or more, got Infinity" },
        { double.NegativeInfinity, 0, 0, 0, 0, "--exit-after: expected a finite number" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Times_must_be_finite_and_insets_must_leave_a_safe_area(double? exitAfter, int left, int top, int right, int bottom, string? problem)
    {
        var options = new DesktopOptions { ExitAfterSeconds = exitAfter, SafeAreaInsets = new Insets(left, top, right, bottom) };
        if (problem is null)
        {
            Assert.Null(options.Problem());
        }
        else
        {
            // A null here means the options were accepted; the replacement text makes the failure
            // say so.
            Assert.Contains(problem, options.Problem() ?? "(accepted)", StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--exit-after", "Infinity", "--exit-after: expected a finite number")]
    [InlineData("--safe-area-insets", "5000,5000,5000,5000", "--safe-area-insets: 5000,5000,5000,5000 leave no safe area")]
    public async Task The_app_exits_with_the_usage_code_and_says_why(string option, string value, string said)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppSession.AppPath(), option, value, "--size", "1280x800" })
        {
            start.ArgumentList.Add(a);
        }

        // Refused before anything is opened: no file of the user's is read, no window appears.
        var home = Directory.CreateTempSubdirectory("taleharp-options-").FullName;
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        try
        {
            using var app = Process.Start(start)!;
            // Both streams are read while the app runs: a full pipe would stop it from writing and
            // so from exiting.
            var error = app.StandardError.ReadToEndAsync();
            var output = app.StandardOutput.ReadToEndAsync();
            if (!app.WaitForExit(15_000))
            {
                // An app still running after 15 seconds is killed with its child processes, so
                // that the test fails on the exit code instead of hanging.
                app.Kill(true);
            }

            await app.WaitForExitAsync();
            Assert.Equal(2, app.ExitCode);
            Assert.Contains(said, await error, StringComparison.Ordinal);
            Assert.DoesNotContain("Taleharp starting", await output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
