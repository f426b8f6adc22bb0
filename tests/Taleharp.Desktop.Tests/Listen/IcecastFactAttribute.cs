namespace Taleharp.Desktop.Tests.Listen;

/// <summary>A test against a real icecast2: skipped, with the reason, where it is not installed, except under CI, where it runs and fails.</summary>
public sealed class IcecastFactAttribute : FactAttribute
{
    public IcecastFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") is not { Length: > 0 } && IcecastServer.Binary() is null)
        {
            Skip = "icecast2 is not on PATH (scripts/install-deps.sh test installs it)";
        }
    }
}
