using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>
/// The settings page's phone remote: a switch, the address and pairing code to scan, the API's
/// bearer token and "Forget all phones". The host does the work; this shows what it reports.
/// Where the host has no remote the button that opens it stays hidden.
/// </summary>
public sealed class RemotePanel : Component
{
    public required UiNode openButton;

    public required UiNode card;

    public required TextLabel switchLabel;

    public required TextLabel address;

    public required Image code;

    public required TextLabel token;

    public required TextLabel phones;

    public void Open()
    {
        card.SetActive(true);
        Refresh();
    }

    public void Close() => card.SetActive(false);

    public void Toggle() => Services.Remote?.SetOn(!Services.Remote.IsOn);

    public void ForgetAllPhones() => Services.Remote?.ForgetAllPhones();

    protected override void OnStart()
    {
        openButton.SetActive(Services.Remote is not null);
        if (Services.Remote is { } remote)
        {
            remote.Changed += Refresh;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (Services.Remote is { } remote)
        {
            remote.Changed -= Refresh;
        }
    }

    private void Refresh()
    {
        if (Services.Remote is not { } remote)
        {
            return;
        }

        switchLabel.Text = remote.IsOn ? "Remote on: switch off" : "Remote off: switch on";
        address.Text = remote.Problem ?? (remote.IsOn
            ? remote.Address is { } at ? "Scan the code with the phone, or open " + at : "Starting…"
            : "Off. Anyone on this network could reach it once on; only a paired phone or the token can use it.");
        var picture = remote.PairingCode;
        if (code.Picture?.Name != picture)
        {
            code.Picture = picture is null ? null : new Picture(picture);
        }

        code.Node.SetActive(picture is not null);

        // Read only while the card shows: the host makes its tokens when first asked, which costs
        // some MB of libraries that a run never opening the card need not pay for.
        if (!card.ActiveSelf)
        {
            return;
        }

        token.Text = "API token (Authorization: Bearer): " + remote.ApiToken;
        phones.Text = remote.PairedPhones switch
        {
            0 => "No phone is paired.",
            1 => "1 phone is paired.",
            var n => $"{n} phones are paired.",
        };
    }
}
