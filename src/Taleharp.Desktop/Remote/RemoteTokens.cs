using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;

namespace Taleharp.Desktop.Remote;

/// <summary>
/// The remote's secrets: the API's bearer token and the paired phones' cookies, kept in a file
/// only its owner can read (0600), and the one-time pairing token, kept in memory only. A phone's
/// cookie is stored as its SHA-256, so the file alone lets no one in as a phone. Every token is
/// 128 random bits; every check compares in constant time. No token is ever written to the log.
/// </summary>
public sealed class RemoteTokens
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly PlatformLog _log;
    private readonly List<byte[]> _phones = [];
    private byte[] _pairingHash = [];

    private RemoteTokens(string? path, PlatformLog log, string apiToken)
    {
        _path = path;
        _log = log;
        ApiToken = apiToken;
        PairingToken = NewPairingToken();
    }

    public string ApiToken { get; }

    /// <summary>The token the pairing code carries now; a new one after every pairing.</summary>
    public string PairingToken { get; private set; }

    public int PhoneCount
    {
        get
        {
            lock (_gate)
            {
                return _phones.Count;
            }
        }
    }

    /// <summary>The tokens of <paramref name="path"/>, or new ones written there when it holds none that can be read.</summary>
    public static RemoteTokens Load(string? path, PlatformLog log)
    {
        string? api = null;
        var phones = new List<byte[]>();
        if (path is not null && File.Exists(path))
        {
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(path))?.AsObject();
                api = root?["api"]?.GetValue<string>();
                foreach (var phone in root?["phones"]?.AsArray() ?? [])
                {
                    if (phone?.GetValue<string>() is { Length: 64 } hex)
                    {
                        phones.Add(Convert.FromHexString(hex));
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                log.Write($"Remote: {path} cannot be read ({e.GetType().Name}); new tokens are made and no phone stays paired");
                api = null;
                phones.Clear();
            }
        }

        var fresh = api is not { Length: 32 } || !api.All(Uri.IsHexDigit);
        var tokens = new RemoteTokens(path, log, fresh ? NewToken() : api!);
        tokens._phones.AddRange(phones);
        if (fresh)
        {
            tokens.Save();
        }

        return tokens;
    }

    /// <summary>A new token: 128 random bits as 32 hexadecimal digits.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public bool IsApiToken(string? candidate) => candidate is not null && Same(Hash(candidate), Hash(ApiToken));

    public bool IsPhone(string? cookie)
    {
        if (cookie is null)
        {
            return false;
        }

        var hash = Hash(cookie);
        lock (_gate)
        {
            // Every entry is compared, so the time tells nothing of where a match lies.
            var found = false;
            foreach (var phone in _phones)
            {
                found |= Same(hash, phone);
            }

            return found;
        }
    }

    /// <summary>Trades the one-time token for a phone's cookie, or none when it is not the current one.</summary>
    public string? Pair(string? token)
    {
        if (token is null)
        {
            return null;
        }

        lock (_gate)
        {
            if (!Same(Hash(token), _pairingHash))
            {
                return null;
            }

            var cookie = NewToken();
            _phones.Add(Hash(cookie));
            PairingToken = NewPairingToken();
            Save();
            _log.Write($"Remote: a phone was paired ({_phones.Count} in all)");
            return cookie;
        }
    }

    public void ForgetAllPhones()
    {
        lock (_gate)
        {
            _phones.Clear();
            PairingToken = NewPairingToken();
            Save();
        }

        _log.Write("Remote: every phone was forgotten");
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);

    private string NewPairingToken()
    {
        var token = NewToken();
        _pairingHash = Hash(token);
        return token;
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        var root = new JsonObject
        {
            ["api"] = ApiToken,
            ["phones"] = new JsonArray([.. _phones.Select(p => (JsonNode)Convert.ToHexStringLower(p))]),
        };
        try
        {
            AtomicFile.Replace(_path, root.ToJsonString(), mode: OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Remote: {_path} cannot be written ({e.Message}); paired phones last only for this run");
        }
    }
}
