namespace Taleharp.Catalogue;

/// <summary>One sub-category: its category, the label of its tab and the operation that lists it.</summary>
public sealed record CatalogueSection(Category Category, string TabLabel, Func<List<string>> List);
