namespace Taleharp.Android;

/// <summary>
/// Marks a public method of an emulated Java object as callable through the bridge under its
/// own name, which is the Java method's name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
internal sealed class JavaMethodAttribute : Attribute;
