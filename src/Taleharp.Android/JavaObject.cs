using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// An object of the emulated runtime. Its Java methods are its public methods marked
/// <see cref="JavaMethodAttribute"/>, its fields its properties marked <see cref="JavaFieldAttribute"/>;
/// <see cref="JavaBinder"/> finds them by name.
/// </summary>
internal abstract class JavaObject(string className)
{
    public string ClassName { get; } = className;

    /// <summary>The one handle the system holds on this object, made when it is first handed out.</summary>
    internal AndroidObject? Handle { get; set; }

    /// <summary>
    /// Runs before any call reaches the object, before the method is even looked up, as a dead
    /// Java object refuses every call alike.
    /// </summary>
    internal virtual void BeforeCall(string method)
    {
    }

    public override string ToString() => ClassName;
}
