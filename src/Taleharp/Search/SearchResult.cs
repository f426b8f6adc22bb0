using Taleharp.Catalogue;

namespace Taleharp.Search;

/// <summary>A sound the search found: its category and its name as the catalogue gives it.</summary>
public sealed record SearchResult(Category Category, string Name);
