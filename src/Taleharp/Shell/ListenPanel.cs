/*
 * Shows and drives the listen service the host offers as Services.Listen, which may be null; then
 * the opening button is hidden and the commands do nothing. Button methods only pass a request to
 * the service, and the labels are redrawn by Refresh, which runs at start, on opening, after an
 * Icecast save and whenever the service raises Changed. Text typed in the Icecast fields stays in
 * them until one of the SaveIcecast paths sends it.
 */
using System.Globalization;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>
/// The settings page's listen link and Icecast source: the link's switch, the links to give the
/// players, how many listen, the limit and "Kick all listeners"; where to push and what the push
/// does. The host does the work; this shows what it reports. The password field is never filled
/// from the stored one: it says only whether one is stored.
/// </summary>
public sealed class ListenPanel : Component
{
    public required UiNode openButton;

    public required UiNode card;

    public required TextLabel switchLabel;

    public required TextLabel links;

    public required TextLabel listeners;

    public required TextField host;

    public required TextField port;

    public required TextField mount;

    public required TextField password;

    public required TextLabel icecastSwitchLabel;

    public required TextLabel icecastState;

    public void Open()
    {
        card.SetActive(true);
        // The fields are loaded here and not in Refresh, so a Changed event while the user types
        // does not overwrite unsaved text.
        if (Services.Listen is { } listen)
        {
            host.Text = listen.IcecastHost;
            port.Text = listen.IcecastPort.ToString(CultureInfo.InvariantCulture);
            mount.Text = listen.IcecastMount;
            password.Text = "";
        }

        Refresh();
    }

    public void Close() => card.SetActive(false);

    public void Toggle() => Services.Listen?.SetOn(!Services.Listen.IsOn);

    public void KickAll() => Services.Listen?.KickAll();

    public void NewLink() => Services.Listen?.NewLink();

    /// <summary>
    /// Steps by five but stops at 1: from 5 it goes to 1, and LimitUp then gives 6, not 5.
    /// </summary>
    public void LimitDown() => Services.Listen?.SetLimit(Math.Max(1, Services.Listen.Limit - 5));

    public void LimitUp() => Services.Listen?.SetLimit(Services.Listen.Limit + 5);

    /// <summary>
    /// Sends the fields along with the flipped switch, so unsaved edits are applied too.
    /// </summary>
    public void ToggleIcecast() => SaveIcecast(!(Services.Listen?.IcecastOn ?? false));

    public void SaveIcecast() => SaveIcecast(Services.Listen?.IcecastOn ?? false);

    protected override void OnStart()
    {
        openButton.SetActive(Services.Listen is not null);
        if (Services.Listen is { } listen)
        {
            listen.Changed += Refresh;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Services.Listen is { } listen)
        {
            listen.Changed -= Refresh;
        }
    }

    private void SaveIcecast(bool on)
    {
        if (Services.Listen is not { } listen)
        {
            return;
        }

        // NumberStyles.None accepts digits only, so an empty field, "-1" or "80a" becomes port 0.
        var portNumber = int.TryParse(port.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        // An empty password field goes as null, not as an empty string, which keeps "nothing
        // typed" distinct from a new password.
        listen.SetIcecast(host.Text, portNumber, mount.Text, password.Text.Length > 0 ? password.Text : null, on);
        password.Text = "";
        Refresh();
    }

    private void Refresh()
    {
        if (Services.Listen is not { } listen)
        {
            return;
        }

        switchLabel.Text = listen.IsOn ? "Listen link on: switch off" : "Listen link off: switch on";
        // A reported problem hides both links, even while the switch is on; "Starting…" stands
        // until there is a page link.
        links.Text = listen.Problem ?? (listen.IsOn
            ? listen.PageLink is { } page ? $"Give the players this page: {page}\nor this stream, for a media player: {listen.StreamLink}" : "Starting…"
            : "Off. Once on, anyone with the link hears the players' mix (never the cue), and nothing else.");
        listeners.Text = (listen.Listeners == 1 ? "1 listener" : $"{listen.Listeners} listeners") + $" (at most {listen.Limit})";
        icecastSwitchLabel.Text = listen.IcecastOn ? "Push on: switch off" : "Push off: switch on";
        icecastState.Text = listen.IcecastState + (listen.HasIcecastPassword ? "" : ". No source password is stored.");
        password.Placeholder = listen.HasIcecastPassword ? "Stored: type to replace" : "Source password";
    }
}
