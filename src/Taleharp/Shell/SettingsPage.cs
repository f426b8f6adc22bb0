using System.Text;
using Taleharp.Ui;

namespace Taleharp.Shell;

/// <summary>
/// The settings page's buttons: four links opened as they stand, and a feedback mail whose
/// subject and body are escaped for a mailto link and carry the device's model and system.
/// </summary>
public sealed class SettingsPage : Component
{
    /// <summary>Bytes that mail apps would read as link syntax rather than text; escaped like controls.</summary>
    private static readonly bool[] Reserved = BuildReserved("!\"#$%&'+,/:;<=>?@[\\]^`{|}");

    /// <summary>Set by the composition root; the shipped values otherwise.</summary>
    public SettingsLinks Links { get; set; } = SettingsLinks.Default;

    public void OnClick_OpenFacebook() => Services.Urls.OpenUrl(Links.FacebookPage);

    public void OnClick_OpenTwitter() => Services.Urls.OpenUrl(Links.TwitterPage);

    public void OnClick_RateThisApp() => Services.Urls.OpenUrl(Links.StorePage);

    public void OnClick_OpenCredits() => Services.Urls.OpenUrl(Links.CreditsDocument);

    public void SendEmail()
    {
        var subject = MyEscapeURL("Taleharp Feedback");
        var body = MyEscapeURL(
            "Please Enter your message here\n\n\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: "
            + Services.Device.DeviceModel
            + "\n\nOS: "
            + Services.Device.OperatingSystem
            + "\n\n________");
        Services.Urls.OpenUrl("mailto:" + Links.FeedbackAddress + "?subject=" + subject + "&body=" + body);
    }

    private static string MyEscapeURL(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "";
        }

        var result = new StringBuilder(url.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ')
            {
                result.Append('+');
            }
            else if (b < 32 || b > 126 || Reserved[b])
            {
                result.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                result.Append((char)b);
            }
        }

        // A plus of the input is %2b by now, so only the spaces become %20.
        return result.Replace("+", "%20").ToString();
    }

    private static bool[] BuildReserved(string characters)
    {
        var table = new bool[128];
        foreach (var c in characters)
        {
            table[c] = true;
        }

        return table;
    }
}
