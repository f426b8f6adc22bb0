namespace Taleharp.Ui;

/// <summary>A scene was built with references left unset; <see cref="Unset"/> names each as <c>Type.member on "path"</c>.</summary>
public sealed class SceneReferenceException : Exception
{
    public SceneReferenceException(IReadOnlyList<string> unset)
        : base("Unset reference: " + string.Join("; ", unset)) => Unset = unset;

    public SceneReferenceException()
        : this([])
    {
    }

    public SceneReferenceException(string message)
        : base(message) => Unset = [];

    public SceneReferenceException(string message, Exception innerException)
        : base(message, innerException) => Unset = [];

    public IReadOnlyList<string> Unset { get; }
}
