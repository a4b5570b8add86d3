namespace Orvane.Core.Backend;

/// <summary>The outcome of a finished backend task without result.</summary>
public sealed record CompletionResult(bool Success, string ErrorMsg);
