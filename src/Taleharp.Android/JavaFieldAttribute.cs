namespace Taleharp.Android;

/// <summary>Marks a public property of an emulated Java object as the Java field of the same name.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
internal sealed class JavaFieldAttribute : Attribute;
