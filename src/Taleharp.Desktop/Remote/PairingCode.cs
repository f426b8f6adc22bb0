using System.Text;
using QRCoder;
using Taleharp.Ui;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// A QR code as a picture the renderer draws: its name carries the modules, "qr:" then one row
/// of 0 and 1 per line separated by '/', quiet zone included.
/// </summary>
public static class PairingCode
{
    public const string Prefix = "qr:";

    public static Picture For(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var rows = new StringBuilder(Prefix);
        foreach (var row in data.ModuleMatrix)
        {
            if (rows.Length > Prefix.Length)
            {
                rows.Append('/');
            }

            for (var x = 0; x < row.Length; x++)
            {
                rows.Append(row[x] ? '1' : '0');
            }
        }

        return new Picture(rows.ToString());
    }

    /// <summary>The modules of a picture made by <see cref="For"/>, [row][column]; none for another picture.</summary>
    public static bool[][]? Modules(Picture picture) =>
        picture.Name.StartsWith(Prefix, StringComparison.Ordinal)
            ? [.. picture.Name[Prefix.Length..].Split('/').Select(r => r.Select(c => c == '1').ToArray())]
            : null;
}
