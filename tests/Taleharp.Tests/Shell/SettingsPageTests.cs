/*
 * Checks what the settings page hands to the platform when its buttons are pressed: plain links
 * unchanged, and a mailto link whose body is percent-encoded. The page runs on a headless host
 * that records each opened address, and the tests compare that record with the expected text. The
 * last test leaves the page aside and looks at the links built for an assets folder.
 */
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Tests.Shell;

public sealed class SettingsPageTests : IDisposable
{
    /// <summary>
    /// The escaped body up to the device model. It serves both as expected text and as the marker
    /// after which the escaped model begins.
    /// </summary>
    private const string FixedStart =
        "Please%20Enter%20your%20message%20here%0a%0a%0a%0a%0a%0a________%0a%0aPlease%20Do%20Not%20Modify%20This%0a%0aModel%3a%20";

    /// <summary>
    /// The values contain ?, &amp;, = and + on purpose: any escaping or rebuilding of a link on its
    /// way to the platform would change them and fail a test.
    /// </summary>
    private static readonly SettingsLinks Links = new(
        FacebookPage: "https://facebook.example/maker?ref=app",
        TwitterPage: "https://twitter.example/maker",
        StorePage: "https://play.google.com/store/apps/details?id=com.example.app&hl=en_GB",
        CreditsDocument: "file:///opt/taleharp/sounds/CREDITS.md",
        FeedbackAddress: "gm+feedback@example.org");

    private readonly HeadlessHost _host = new();
    private readonly SettingsPage _page;

    public SettingsPageTests() => _page = _host.Node("Settings").AddComponent(new SettingsPage { Links = Links });

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string> Buttons => new()
    {
        { nameof(SettingsPage.OnClick_OpenFacebook), Links.FacebookPage },
        { nameof(SettingsPage.OnClick_OpenTwitter), Links.TwitterPage },
        { nameof(SettingsPage.OnClick_RateThisApp), Links.StorePage },
        { nameof(SettingsPage.OnClick_OpenCredits), Links.CreditsDocument },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_link_button_opens_its_link_unchanged(string handler, string link)
    {
        // The handler is found by name, so it must stay public and without parameters; otherwise
        // the lookup or the call throws.
        typeof(SettingsPage).GetMethod(handler)!.Invoke(_page, null);
        Assert.Equal([link], _host.Urls.Opened);
    }

    [Fact]
    public void The_feedback_mail_carries_the_escaped_subject_and_body_and_the_address_as_it_stands()
    {
        _host.Device.DeviceModel = "Pixel 7-Pro";
        _host.Device.OperatingSystem = "Android OS 14 / API-34 (UP1A.231005)";

        _page.SendEmail();

        Assert.Equal(
            [
                "mailto:gm+feedback@example.org?subject=Taleharp%20Feedback&body="
                + FixedStart
                + "Pixel%207-Pro%0a%0aOS%3a%20Android%20OS%2014%20%2f%20API-34%20(UP1A.231005)%0a%0a________",
            ],
            _host.Urls.Opened);
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes, so é becomes the two bytes %c3%a9. A space becomes %20 and
    /// not +, and a literal + becomes %2b.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("A+B C", "A%2bB%20C")]
    [InlineData("Café", "Caf%c3%a9")]
    [InlineData("tab\there\r", "tab%09here%0d")]
    [InlineData("\u007f~", "%7f~")]
    [InlineData("()*-._~AZaz09", "()*-._~AZaz09")]
    [InlineData("!\"#$%&'+,/:;<=>?@[\\]^`{|}", "%21%22%23%24%25%26%27%2b%2c%2f%3a%3b%3c%3d%3e%3f%40%5b%5c%5d%5e%60%7b%7c%7d")]
    public void The_device_model_is_escaped_byte_by_byte_in_lower_case_hex(string model, string escaped)
    {
        _host.Device.DeviceModel = model;

        _page.SendEmail();

        var link = Assert.Single(_host.Urls.Opened);
        var start = link.IndexOf(FixedStart, StringComparison.Ordinal) + FixedStart.Length;
        // Searching from the end of the fixed start gives the slice that holds just the model. For
        // an empty model both positions are equal and the slice is empty.
        var end = link.IndexOf("%0a%0aOS%3a%20", start, StringComparison.Ordinal);
        Assert.Equal(escaped, link[start..end]);
    }

    [Fact]
    public void The_shipped_links_name_the_store_page_in_British_English_and_the_credits_of_the_assets_folder()
    {
        // The space in the folder name forces the credits link to be escaped, while LocalPath must
        // give the plain path back.
        var folder = Path.Combine(Path.GetTempPath(), "taleharp assets");

        var links = SettingsLinks.ForAssets(folder);

        Assert.Equal("https://play.google.com/store/apps/details?id=com.taleharp.soundboard&hl=en_GB", links.StorePage);
        var credits = new Uri(links.CreditsDocument);
        Assert.True(credits.IsFile);
        Assert.DoesNotContain(' ', links.CreditsDocument);
        Assert.Equal(Path.Combine(folder, "CREDITS.md"), credits.LocalPath);
        // Copying the default's credits link makes that one property equal, so the comparison
        // covers all the other links.
        Assert.Equal(links with { CreditsDocument = SettingsLinks.Default.CreditsDocument }, SettingsLinks.Default);
    }
}
