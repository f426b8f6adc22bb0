namespace Taleharp.Mixes;

/// <summary>Why a change to the saved scenes was refused, or that it was made.</summary>
public enum SavedMixStoreResult
{
    Done,
    NameEmpty,
    NameTaken,
    Full,
    NotFound,
}
