using System.Text.Json;
using System.Text.Json.Nodes;

namespace Taleharp.Mixes;

/// <summary>
/// The last session as text: a scene's channels, volumes and one-shots in the scenes' own form,
/// beside the master volume, mute, auto-duck and the queue. The text is untrusted on reading (a
/// crash, a hand, another program may have written it): anything not in this form is refused whole.
/// </summary>
public static class LastSessionFormat
{
    /// <summary>More than any session can hold; a longer text is refused unread.</summary>
    public const int MaxLength = 256 * 1024;

    private const int Format = 1;

    public static string Write(LastSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var mix = session.Mix;
        var root = new JsonObject
        {
            ["format"] = Format,
            ["atmosphere"] = SavedMixStore.ChannelNode(mix.Atmosphere),
            ["music"] = SavedMixStore.ChannelNode(mix.Music),
            ["atmosphereVolume"] = mix.AtmosphereVolume,
            ["effectVolume"] = mix.EffectVolume,
            ["musicVolume"] = mix.MusicVolume,
            ["oneShots"] = SavedMixStore.OneShotsNode(mix.OneShots),
            ["masterVolume"] = session.MasterVolume,
            ["muted"] = session.Muted,
            ["autoDuck"] = session.AutoDuck,
            ["autoDuckAtmosphere"] = session.AutoDuckAtmosphere,
            ["queue"] = SavedMixStore.QueueNode(mix.Queue),
        };
        return root.ToJsonString();
    }

    /// <exception cref="InvalidDataException">The text is no session of this form; the message says why.</exception>
    public static LastSession Read(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxLength)
        {
            throw new InvalidDataException($"{text.Length} characters, more than a session holds");
        }

        try
        {
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 16 }) as JsonObject
                ?? throw new InvalidDataException("not an object");
            if (root["format"]?.GetValue<int>() != Format)
            {
                throw new InvalidDataException("unknown format");
            }

            var mix = new SavedMix(
                name,
                SavedMixStore.Channel(root["atmosphere"]),
                SavedMixStore.Channel(root["music"]),
                SavedMixStore.Volume(root["atmosphereVolume"]?.GetValue<float>() ?? 0.5f),
                SavedMixStore.Volume(root["effectVolume"]?.GetValue<float>() ?? 0.5f),
                SavedMixStore.Volume(root["musicVolume"]?.GetValue<float>() ?? 0.5f),
                SavedMixStore.OneShots(root["oneShots"]),
                SavedMixStore.Queue(root["queue"]));
            return new LastSession(
                mix,
                SavedMixStore.Volume(root["masterVolume"]?.GetValue<float>() ?? 1f),
                root["muted"]?.GetValue<bool>() ?? false,
                root["autoDuck"]?.GetValue<bool>() ?? false,
                root["autoDuckAtmosphere"]?.GetValue<bool>() ?? false);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
