namespace Taleharp.Audio;

/// <summary>
/// A refusal of a file that is not damaged but holds a kind of sound the engine does not play
/// (Ogg Opus, FLAC, a chained Ogg, ...): still an <see cref="InvalidDataException"/>, whose
/// message names the file for the log, carrying a sentence for the screen that names the kind
/// and says what to do.
/// </summary>
public static class SoundRefusal
{
    private const string AdviceKey = "Taleharp.Advice";

    /// <summary>What to tell the user about <paramref name="error"/>, when it is such a refusal; null for a damaged file.</summary>
    public static string? AdviceOf(Exception error) => error.Data[AdviceKey] as string;

    internal static InvalidDataException Unplayable(string message, string advice, Exception? inner = null)
    {
        var error = new InvalidDataException(message, inner);
        error.Data[AdviceKey] = advice;
        return error;
    }
}
