using System.Text.Json.Nodes;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Desktop.Remote;
using Taleharp.Platform;

namespace Taleharp.Desktop.Listen;

/// <summary>
/// The listen link's token and the Icecast source's settings, in a file of their own that only its
/// owner can read (0600): it holds the Icecast password, which goes nowhere else (not the
/// preferences, not the log). The token is 128 random bits and gives the stream and the player page only.
/// </summary>
public sealed class ListenSettings
{
    public const int DefaultLimit = 20;
    public const int MaxLimit = 100;
    public const UnixFileMode OwnerOnly = RemoteTokens.OwnerOnly;

    private readonly string? _path;
    private readonly PlatformLog _log;
    private readonly object _gate = new();
    private string? _token;

    private ListenSettings(string? path, PlatformLog log, string? token)
    {
        _path = path;
        _log = log;
        _token = token;
    }

    /// <summary>
    /// Made, and written, when first asked for: making one brings in the cryptography library and
    /// OpenSSL, some MB that a run with the link off never needs.
    /// </summary>
    public string Token
    {
        get
        {
            lock (_gate)
            {
                if (_token is null)
                {
                    _token = RemoteTokens.NewToken();
                    Save();
                }

                return _token;
            }
        }
    }

    public int Limit { get; private set; } = DefaultLimit;

    public IcecastTarget Icecast { get; private set; } = IcecastTarget.None;

    public static ListenSettings Load(string? path, PlatformLog log)
    {
        JsonObject? root = null;
        if (path is not null && File.Exists(path))
        {
            try
            {
                root = JsonNode.Parse(File.ReadAllText(path))?.AsObject();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
            {
                log.Write($"Listen link: {path} cannot be read ({e.GetType().Name}); a new token is made");
            }
        }

        var token = Read<string>(root, "token");
        var fresh = token is not { Length: 32 } || !token.All(Uri.IsHexDigit);
        var settings = new ListenSettings(path, log, fresh ? null : token)
        {
            Limit = Math.Clamp(Read<int?>(root, "limit") ?? DefaultLimit, 1, MaxLimit),
        };
        if (root?["icecast"] is JsonObject ice)
        {
            settings.Icecast = new IcecastTarget(
                Read<string>(ice, "host") ?? "",
                Read<int?>(ice, "port") ?? IcecastTarget.DefaultPort,
                Read<string>(ice, "mount") ?? IcecastTarget.DefaultMount,
                Read<string>(ice, "password") ?? "",
                Read<bool?>(ice, "on") ?? false);
        }

        // A file without a usable token is written anew with the token, once one is made.
        return settings;
    }

    /// <summary>A new token: every link given out so far stops working.</summary>
    public void NewToken()
    {
        lock (_gate)
        {
            _token = RemoteTokens.NewToken();
            Save();
        }
    }

    public void SetLimit(int limit)
    {
        Limit = Math.Clamp(limit, 1, MaxLimit);
        Save();
    }

    public void SetIcecast(IcecastTarget target)
    {
        Icecast = target;
        Save();
    }

    private static T? Read<T>(JsonObject? node, string name)
    {
        try
        {
            return node?[name] is { } value ? value.GetValue<T>() : default;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return default;
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }

        var root = new JsonObject
        {
            ["token"] = Token,
            ["limit"] = Limit,
            ["icecast"] = new JsonObject
            {
                ["host"] = Icecast.Host,
                ["port"] = Icecast.Port,
                ["mount"] = Icecast.Mount,
                ["password"] = Icecast.Password,
                ["on"] = Icecast.On,
            },
        };
        try
        {
            AtomicFile.Replace(_path, root.ToJsonString(), mode: OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Listen link: {_path} cannot be written ({e.Message}); the settings last only for this run");
        }
    }
}
