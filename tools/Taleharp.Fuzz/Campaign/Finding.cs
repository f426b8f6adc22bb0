using System.Text.RegularExpressions;
using Taleharp.Fuzz.Mutation;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>A failing input as it was found, with the result that made it one.</summary>
internal sealed partial record Finding(FuzzInput Input, WorkResult Result)
{
    public string Group => Result.Kind is OutcomeKind.Hang or OutcomeKind.Crash or OutcomeKind.Escaped or OutcomeKind.NonFinite
        ? $"{Result.Kind.FolderName()}/{Input.Format}/{Key(Result)}/{Category(Input.Description)}"
        : $"{Result.Kind.FolderName()}/{Input.Format}/{Key(Result)}";

    /// <summary>
    /// The first mutation, its numbers left out ("ogg: page # granule #"), so rare failures are
    /// kept once for each kind of damage that reached them, not once in all.
    /// </summary>
    public static string Category(string description)
    {
        var steps = description.Split("; ");
        var first = steps.Length > 1 ? steps[1] : steps[0];
        return Digits().Replace(first, "#").Trim();
    }

    /// <summary>
    /// What tells two failures of a kind apart for keeping reproducers: the exception's type and
    /// place, whether memory ran out or was only used, where a sample went wrong.
    /// </summary>
    public static string Key(WorkResult result) => result.Kind switch
    {
        OutcomeKind.Escaped => result.Detail.Split(": ")[0] + " at " + result.Detail.Split(" at ")[^1],
        OutcomeKind.Alloc100 or OutcomeKind.Alloc64 => result.Detail.StartsWith("out of memory", StringComparison.Ordinal) ? "out of memory reported as a damaged file"
            : result.Detail.StartsWith("OutOfMemory", StringComparison.Ordinal) ? "out of memory"
            : result.Detail.EndsWith("refused", StringComparison.Ordinal) ? "then refused" : "then played",
        OutcomeKind.Peak or OutcomeKind.NonFinite => result.Detail.Contains("mixed", StringComparison.Ordinal) ? "mixed" : "decoded",
        _ => "",
    };

    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Digits();
}
