using Ascent.Realtime.Client;
using Ascent.Rules.Packets;

namespace Ascent.Game.Online;

/// <summary>
/// The realtime client's registration of the table's custom wire types. The packets live with the
/// rules, which know no network, so that a server can read them too; a client registers them here.
/// </summary>
public static class TablePacketTypes
{
    public static void RegisterScoreData(RealtimeClient client) =>
        client.CustomTypes.Register(typeof(ScoreData), ScoreData.TypeCode, ScoreData.SerializeScoreData, ScoreData.DeserializeScoreData);

    public static void RegisterSwapPacket(RealtimeClient client) =>
        client.CustomTypes.Register(typeof(SwapPacket), SwapPacket.TypeCode, SwapPacket.SerializeSwapPacketData, SwapPacket.DeserializeSwapPacketData);
}
