using Taleharp.Fuzz.Mutation;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>A failing input as it was found, with the result that made it one.</summary>
internal sealed record Finding(FuzzInput Input, WorkResult Result)
{
    public string Group => $"{Result.Kind.FolderName()}/{Input.Format}/{Key(Result)}";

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
}
