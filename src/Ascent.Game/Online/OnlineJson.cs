using System.Text.Json.Serialization;

namespace Ascent.Game.Online;

/// <summary>JSON contracts of the online records (fields included, member order as declared).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RoundStatePacket))]
internal sealed partial class OnlineJson : JsonSerializerContext;
