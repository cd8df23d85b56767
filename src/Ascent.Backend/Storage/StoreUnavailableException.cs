namespace Ascent.Backend.Storage;

/// <summary>
/// The configured store cannot be opened (unreachable, refused, or a bad setting). Its message is
/// meant for the operator as it is (the server prints it and stops) and never carries a password.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
