/*
 * Asks the server to write or remove one location when the connection ends, or to cancel that
 * request, by sending its path through the client's transport.
 */
using Ascent.Backend.Database;
namespace Ascent.Backend.Client;

/// <summary>Writes the server makes when this client's connection ends (presence clean-up).</summary>
public sealed class OnDisconnectActions
{
    readonly DatabaseReference m_ref;

    internal OnDisconnectActions(DatabaseReference reference) => m_ref = reference;

    public Task RemoveValue() => m_ref.Client.Complete(m_ref.Client.Transport.OnDisconnectSetAsync(m_ref.Path, null));

    /// <summary>
    /// A null value sends the same request as RemoveValue. Conversion happens inside the delegate,
    /// so its errors arise under Guard.
    /// </summary>
    public Task SetValue(object? value) =>
        m_ref.Client.Guard(() => m_ref.Client.Transport.OnDisconnectSetAsync(m_ref.Path, JsonValues.ToJson(value)?.ToJsonString(JsonTree.Output)));

    public Task Cancel() => m_ref.Client.Complete(m_ref.Client.Transport.CancelOnDisconnectAsync(m_ref.Path));
}
