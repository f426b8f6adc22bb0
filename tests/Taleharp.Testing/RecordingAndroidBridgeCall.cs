using System.Globalization;
using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>
/// One call that reached the recording Android bridge. Its text reads like the call:
/// <c>MediaPlayer#1.setDataSource(FileDescriptor#1, 0L, 4096L)</c>, <c>new android.media.MediaPlayer()</c>,
/// <c>static android.media.AudioManager.STREAM_MUSIC</c>. The target is the label of the object
/// called ("MediaPlayer#2", "Activity"), or "static " and the class name.
/// </summary>
public sealed record RecordingAndroidBridgeCall(string Target, string Member, IReadOnlyList<object?> Args, bool IsField = false)
{
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        float f => f.ToString(CultureInfo.InvariantCulture) + "f",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        AndroidProxy p => p.InterfaceName,
        _ => value.ToString() ?? "",
    };

    public override string ToString()
    {
        if (Member == "<init>")
        {
            return $"new {Target}({string.Join(", ", Args.Select(Format))})";
        }

        return IsField ? $"{Target}.{Member}" : $"{Target}.{Member}({string.Join(", ", Args.Select(Format))})";
    }
}
