namespace Taleharp.Platform;

/// <summary>Opens a web or mailto link with the system's handler; the outcome is not reported.</summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}
