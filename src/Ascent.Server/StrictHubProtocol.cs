using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Ascent.Server;

/// <summary>
/// A SignalR protocol that closes the connection when a client sends a message of a type it does
/// not know. The stock protocols skip such a message and stop reading until more bytes arrive,
/// which leaves the connection silent while the messages behind it wait.
/// </summary>
public sealed class StrictHubProtocol(IHubProtocol inner, ILogger log) : IHubProtocol
{
    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        var before = input.Length;
        if (inner.TryParseMessage(ref input, binder, out message))
            return true;
        // A whole message was read yet none came out: its type is unknown.
        if (input.Length != before)
        {
            // One line per connection at most: the connection ends with it.
            log.LogWarning("Closing a connection that sent a message of an unknown type ({Protocol})", inner.Name);
            throw new InvalidDataException("the client sent a message of an unknown type");
        }
        return false;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);
    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);
    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    /// <summary>Wraps every protocol registered so far.</summary>
    public static void WrapAll(IServiceCollection services)
    {
        foreach (var d in services.Where(d => d.ServiceType == typeof(IHubProtocol)).ToList())
        {
            services.Remove(d);
            services.AddSingleton<IHubProtocol>(sp => new StrictHubProtocol(
                d.ImplementationInstance as IHubProtocol
                ?? (IHubProtocol?)d.ImplementationFactory?.Invoke(sp)
                ?? (IHubProtocol)ActivatorUtilities.CreateInstance(sp, d.ImplementationType!),
                sp.GetRequiredService<ILogger<StrictHubProtocol>>()));
        }
    }
}
