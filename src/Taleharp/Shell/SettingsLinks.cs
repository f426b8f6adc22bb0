namespace Taleharp.Shell;

/// <summary>
/// Where the settings page's buttons lead: the maker's social pages, the store page, the credits
/// of the shipped sound library and the address that receives feedback. The only settings of the
/// app besides the screen layout.
/// </summary>
public sealed record SettingsLinks(
    string FacebookPage,
    string TwitterPage,
    string StorePage,
    string CreditsDocument,
    string FeedbackAddress)
{
    public const string PackageIdentifier = "com.taleharp.soundboard";

    /// <summary>The credits file the sound-library builder writes beside the sounds, in the assets folder.</summary>
    public const string CreditsFileName = "CREDITS.md";

    /// <summary>
    /// The values the app ships with, for a sound library in a "sounds" folder beside the app. A
    /// host that knows where its library lives uses <see cref="ForAssets"/> instead.
    /// </summary>
    public static SettingsLinks Default { get; } = ForAssets(Path.Combine(AppContext.BaseDirectory, "sounds"));

    /// <summary>The shipped values, with the credits link pointing at the credits file of the given assets folder.</summary>
    public static SettingsLinks ForAssets(string assetsFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsFolder);
        return new SettingsLinks(
            FacebookPage: "https://www.facebook.com/taleharp",
            TwitterPage: "https://twitter.com/taleharp",
            StorePage: "https://play.google.com/store/apps/details?id=" + PackageIdentifier + "&hl=en_GB",
            CreditsDocument: CreditsLink(assetsFolder),
            FeedbackAddress: "feedback@taleharp.app");
    }

    /// <summary>A file:// link to the credits file of an assets folder, with any blanks or other characters escaped.</summary>
    public static string CreditsLink(string assetsFolder) =>
        new Uri(Path.Combine(Path.GetFullPath(assetsFolder), CreditsFileName)).AbsoluteUri;
}
