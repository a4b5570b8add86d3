namespace Orvane.Core.Backend;

/// <summary>The outcome of a finished backend task: its result on success, the default of <typeparamref name="T"/> otherwise.</summary>
public sealed record CompletionDataResult<T>(bool Success, T? ResultData, string ErrorMsg);
