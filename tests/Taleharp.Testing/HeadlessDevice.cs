/*
 * Supplies fixed model and system names that a test can overwrite.
 */
using Taleharp.Platform;

namespace Taleharp.Testing;

public sealed class HeadlessDevice : IDeviceInfo
{
    public string DeviceModel { get; set; } = "Headless Test-Rig";

    public string OperatingSystem { get; set; } = "Linux 6.1 (test host)";
}
