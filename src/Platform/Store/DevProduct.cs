namespace Orvane.Platform.Store;

/// <summary>A product of the development store: its store id, title and the price text shown.</summary>
public sealed record DevProduct(string ProductId, string Title, string Price);
