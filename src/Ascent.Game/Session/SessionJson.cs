using System.Text.Json.Serialization;

namespace Ascent.Game.Session;

[JsonSerializable(typeof(RecentPlayerList))]
internal sealed partial class SessionJson : JsonSerializerContext;
