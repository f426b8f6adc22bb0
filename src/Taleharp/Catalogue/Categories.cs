using System.Diagnostics.CodeAnalysis;

namespace Taleharp.Catalogue;

/// <summary>
/// The one crossing between a <see cref="Category"/> and its stored key (<see cref="SoundType"/>):
/// keys live only where something is stored or named by path.
/// </summary>
public static class Categories
{
    /// <summary>Every category, in the order of the channels.</summary>
    public static IReadOnlyList<Category> All { get; } = [Category.Atmosphere, Category.Effects, Category.Music];

    /// <summary>The stored key of a category.</summary>
    public static string Key(this Category category) => category switch
    {
        Category.Atmosphere => SoundType.Atmosphere,
        Category.Effects => SoundType.SFX,
        Category.Music => SoundType.Music,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "No such category."),
    };

    /// <summary>The category of a key that was checked when it was stored.</summary>
    /// <exception cref="ArgumentException">The key names no category.</exception>
    public static Category Of(string soundType) =>
        TryParse(soundType, out var category) ? category.Value : throw new ArgumentException($"\"{soundType}\" names no category.", nameof(soundType));

    /// <summary>The category of a stored key, compared exactly; false for anything else.</summary>
    public static bool TryParse(string? soundType, [NotNullWhen(true)] out Category? category)
    {
        category = soundType switch
        {
            SoundType.Atmosphere => Category.Atmosphere,
            SoundType.SFX => Category.Effects,
            SoundType.Music => Category.Music,
            _ => null,
        };
        return category is not null;
    }
}
