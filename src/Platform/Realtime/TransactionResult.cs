/*
 * Carries the handler's decision to the transaction loop; the private constructor leaves Success
 * and Abort as the ways in, so a true IsSuccess comes with non-null Data.
 */
namespace Orvane.Platform.Realtime;

/// <summary>What a transaction handler decides: store its data, or abort.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool isSuccess, MutableData? data)
    {
        IsSuccess = isSuccess;
        Data = data;
    }

    public bool IsSuccess { get; }
    internal MutableData? Data { get; }

    public static TransactionResult Success(MutableData data) => new(true, data ?? throw new ArgumentNullException(nameof(data)));

    public static TransactionResult Abort() => new(false, null);
}
