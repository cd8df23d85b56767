namespace Ascent.Backend.Client;

/// <summary>What a transaction function decides: commit the data, or abort.</summary>
public sealed class TransactionResult
{
    TransactionResult(MutableData? data) => Data = data;

    public MutableData? Data { get; }
    public bool IsSuccess => Data is not null;

    public static TransactionResult Success(MutableData data) => new(data ?? throw new ArgumentNullException(nameof(data)));
    public static TransactionResult Abort() => new(null);
}
