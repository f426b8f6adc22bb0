/*
 * Tells failures from the other outcome kinds and maps each kind to a folder name and back.
 */
namespace Taleharp.Fuzz.Running;

/// <summary>Names of outcome kinds as folders and report rows.</summary>
public static class OutcomeKinds
{
    public static bool IsFailure(this OutcomeKind kind) => kind is not (OutcomeKind.Ok or OutcomeKind.Refused);

    public static string FolderName(this OutcomeKind kind) => kind switch
    {
        OutcomeKind.Ok => "ok",
        OutcomeKind.Refused => "refused",
        OutcomeKind.Escaped => "escaped",
        OutcomeKind.Hang => "hang",
        OutcomeKind.Alloc64 => "alloc-64mb",
        OutcomeKind.Alloc100 => "alloc-100mb",
        OutcomeKind.Peak => "peak",
        OutcomeKind.NonFinite => "non-finite",
        _ => "crash",
    };

    /// <summary>
    /// Compares with FolderName for each kind, so the two directions share one table. The cast to a
    /// nullable makes an unknown name give null instead of Ok, the enum's zero value.
    /// </summary>
    public static OutcomeKind? FromFolderName(string name) =>
        Enum.GetValues<OutcomeKind>().Where(k => k.FolderName() == name).Select(k => (OutcomeKind?)k).FirstOrDefault();
}
