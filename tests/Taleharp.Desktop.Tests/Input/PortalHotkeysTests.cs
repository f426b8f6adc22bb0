/*
 * Runs PortalHotkeys over a private D-Bus daemon, once with FakeShortcutsPortal on it and once
 * with nobody to answer. Grab only starts the exchange; the outcome of a binding and later key
 * presses come back as reports, which Collect waits for on WakeFd and takes out with Drain. The
 * log callback and the test both use the list of lines, hence the lock around it. The spelling of
 * triggers is checked without a bus.
 */
using System.Runtime.InteropServices;
using Taleharp.Desktop.Input.GlobalHotkeys;
using Taleharp.Platform;

namespace Taleharp.Desktop.Tests.Input;

public sealed partial class PortalHotkeysTests
{
    /// <summary>
    /// Bounds one whole Collect call, not the wait for a single report.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The order matters: answers are compared by position, and StopAll, the second, is the one the
    /// fake desktop keeps.
    /// </summary>
    private static readonly HotkeyBinding[] Wanted =
    [
        new(HotkeyAction.Scene1, HotkeyChord.Parse("Ctrl+Alt+1")),
        new(HotkeyAction.StopAll, HotkeyChord.Parse("Ctrl+Alt+S")),
        new(HotkeyAction.VolumeUp, HotkeyChord.Parse("Ctrl+Alt+PageUp")),
        new(HotkeyAction.FireOneShot, HotkeyChord.Parse("Super+Shift+Space")),
    ];

    [BusFact]
    public async Task The_desktop_is_offered_each_binding_what_it_keeps_is_refused_and_a_press_arrives_as_a_report()
    {
        using var bus = new PrivateBus();
        using var portal = await FakeShortcutsPortal.StartAsync(bus.Address);
        // Has to be set before Grab, and spelled just as the client sends the trigger, with a
        // small s, since Kept compares ordinally.
        portal.Kept.Add("CTRL+ALT+s");
        var lines = new List<string>();
        using var hotkeys = new PortalHotkeys(() => 0x2a00007, l => { lock (lines) { lines.Add(l); } }, bus.Address);

        hotkeys.Grab(Wanted);
        var answers = Collect(hotkeys, Wanted.Length);

        // The bindings must go out in a single call. On failure the message shows the refusal
        // reasons and the log, which tell why no bind arrived.
        Assert.True(portal.Binds.Count == 1, string.Join(" / ", answers.Select(a => a.Reason).Concat(lines)));
        var bind = portal.Binds[0];
        Assert.Equal(
            [("Scene1", "CTRL+ALT+1"), ("StopAll", "CTRL+ALT+s"), ("VolumeUp", "CTRL+ALT+Prior"), ("FireOneShot", "SHIFT+LOGO+space")],
            bind.Shortcuts);
        Assert.Equal(
            [HotkeyReportKind.Grabbed, HotkeyReportKind.Refused, HotkeyReportKind.Grabbed, HotkeyReportKind.Grabbed],
            answers.Select(a => a.Kind));
        Assert.Equal("the desktop did not grant these keys", answers[1].Reason);

        portal.Activate(bind.Session, "VolumeUp");
        // This press names a session other than the one bound; three signals are sent, but only
        // two reports are expected.
        portal.Activate("/org/freedesktop/portal/desktop/session/other/x", "Scene1");
        portal.Activate(bind.Session, "Scene1");
        Assert.Equal([HotkeyAction.VolumeUp, HotkeyAction.Scene1], Collect(hotkeys, 2).Select(r => r.Action));

        // New bindings close the old session and bind in a new one.
        hotkeys.Grab([Wanted[0]]);
        Assert.Equal(HotkeyReportKind.Grabbed, Assert.Single(Collect(hotkeys, 1)).Kind);
        // The old session must already be closed when the new grant is reported, because nothing
        // here waits for the Close call.
        Assert.Equal([bind.Session], portal.Closed);
        Assert.NotEqual(bind.Session, portal.Binds[^1].Session);
    }

    [BusFact]
    public void Without_a_portal_on_the_bus_every_binding_is_refused_and_it_is_logged()
    {
        using var bus = new PrivateBus();
        var lines = new List<string>();
        using var hotkeys = new PortalHotkeys(() => null, l => { lock (lines) { lines.Add(l); } }, bus.Address);

        hotkeys.Grab(Wanted);
        var answers = Collect(hotkeys, Wanted.Length);

        Assert.All(answers, a => Assert.Equal((HotkeyReportKind.Refused, "no desktop portal answers for global shortcuts"), (a.Kind, a.Reason)));
        // Refusals too come one per binding, in the order asked.
        Assert.Equal(Wanted.Select(w => w.Action), answers.Select(a => a.Action));
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith("Hotkeys: no desktop portal gives global shortcuts", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Triggers use X keysym names: PageDown is Next, Enter is Return, Super is LOGO, and a letter
    /// is lower case.
    /// </summary>
    [Theory]
    [InlineData("Ctrl+Alt+M", "CTRL+ALT+m")]
    [InlineData("Ctrl+Alt+PageDown", "CTRL+ALT+Next")]
    [InlineData("Super+F5", "LOGO+F5")]
    [InlineData("Ctrl+Enter", "CTRL+Return")]
    public void A_chord_is_offered_as_the_portal_writes_triggers(string chord, string trigger) =>
        Assert.Equal(trigger, PortalHotkeys.Trigger(HotkeyChord.Parse(chord)));

    // Waits on the descriptor the frame loop waits on, so a report that never wakes it fails here too.
    private static List<HotkeyReport> Collect(PortalHotkeys hotkeys, int count)
    {
        var reports = new List<HotkeyReport>();
        var until = DateTime.UtcNow + Deadline;
        while (reports.Count < count)
        {
            var left = until - DateTime.UtcNow;
            // Ends a wait for a missing report with a count, such as "1 of 4 reports came", where
            // the loop would otherwise go on.
            Assert.True(left > TimeSpan.Zero, $"{reports.Count} of {count} reports came");
            var fd = new PollFd { Fd = hotkeys.WakeFd, Events = 1 };
            // The result can be ignored: after a timeout or an interruption Drain adds what there
            // is, and the next round checks the time left.
            _ = Poll(ref fd, 1, (int)left.TotalMilliseconds);
            hotkeys.Drain(reports);
        }

        return reports;
    }

    /// <summary>
    /// Mirrors C's struct pollfd, so the order and the widths of the fields must stay. Events = 1
    /// is POLLIN, readable.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int Poll(ref PollFd fds, nuint count, int timeout);
}
