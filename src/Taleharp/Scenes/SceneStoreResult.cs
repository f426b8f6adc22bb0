namespace Taleharp.Scenes;

/// <summary>Why a change to the saved scenes was refused, or that it was made.</summary>
public enum SceneStoreResult
{
    Done,
    NameEmpty,
    NameTaken,
    Full,
    NotFound,
}
