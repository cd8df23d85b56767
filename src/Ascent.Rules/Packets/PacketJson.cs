using System.Text.Json.Serialization;

namespace Ascent.Rules.Packets;

/// <summary>JSON contracts of the table's packets (fields included, member order as declared).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RoundStatePacket))]
internal sealed partial class PacketJson : JsonSerializerContext;
