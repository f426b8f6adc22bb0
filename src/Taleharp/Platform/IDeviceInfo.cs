namespace Taleharp.Platform;

/// <summary>What the machine says about itself, as plain texts.</summary>
public interface IDeviceInfo
{
    string DeviceModel { get; }

    string OperatingSystem { get; }
}
