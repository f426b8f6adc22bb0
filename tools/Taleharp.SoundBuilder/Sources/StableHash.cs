using System.Security.Cryptography;
using System.Text;

namespace Taleharp.SoundBuilder.Sources;

/// <summary>Short content hash for cache markers and build stamps; stable across runs and machines.</summary>
public static class StableHash
{
    public static string Of(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
}
