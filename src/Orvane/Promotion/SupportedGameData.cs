namespace Orvane.Promotion;

/// <summary>One game of the maker's catalogue.</summary>
public sealed record SupportedGameData(string Name, string GameId, string AppIdentifier, string IconPath, string DownloadUrl);
