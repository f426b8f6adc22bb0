namespace Taleharp.Catalogue;

/// <summary>A sound's category, which is also the channel it plays on.</summary>
public enum Category
{
    Atmosphere,
    Effects,
    Music,
}
