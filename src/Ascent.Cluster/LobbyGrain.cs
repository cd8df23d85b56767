using System.Security.Cryptography;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Server;
using Ascent.Realtime.Wire;
using Microsoft.Extensions.Logging;
using ErrorCode = Ascent.Realtime.Protocol.ErrorCode;

namespace Ascent.Cluster;

/// <summary>
/// The lobby of the cluster (see <see cref="ILobbyGrain"/>). It learns of rooms from the rooms
/// themselves, so after its node is lost a new activation fills up again from their repeated listings.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class LobbyGrain(TimeProvider time, ILogger<LobbyGrain> log) : Grain, ILobbyGrain
{
    const string NameAlphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    const int NameLength = 20;
    static readonly TimeSpan SubscriberTtl = TimeSpan.FromSeconds(90);

    readonly Dictionary<string, ListedRoom> m_rooms = new(StringComparer.Ordinal);
    readonly Dictionary<ILobbyObserver, DateTimeOffset> m_frontEnds = new();
    long m_lastOrder;

    public async Task<RoomAnswer> Match(string userId, string nickName, byte[] frame, IRoomMemberObserver member, SiloAddress frontEnd)
    {
        var op = frame.Length > 0 ? (Operation)frame[0] : Operation.None;
        if (op is Operation.JoinRandomRoom or Operation.JoinOrCreateRoom)
        {
            int maxPlayers;
            try
            {
                var r = new WireReader(frame);
                r.ReadByte();
                r.ReadTable();
                maxPlayers = r.ReadInt();
            }
            catch (WireFormatException e)
            {
                return RoomAnswer.From(RoomReply.Failed(ErrorCode.BadRequest, e.Message), null);
            }
            // The room itself checks the filter and its seats; the list only says where to ask first.
            var candidates = m_rooms.Values
                .Where(e => !e.Removed && e.IsOpen && e.PlayerCount < e.MaxPlayers && (maxPlayers <= 0 || e.MaxPlayers == maxPlayers))
                .OrderBy(e => e.CreatedOrder)
                .ToList();
            foreach (var candidate in candidates)
            {
                var answer = await GrainFactory.GetGrain<IRoomGrain>(candidate.Name).Enter(userId, nickName, frame, create: false, 0, member, frontEnd);
                Take(answer.Listing);
                if ((ErrorCode)answer.Code == ErrorCode.Ok)
                    return answer;
                if ((ErrorCode)answer.Code == ErrorCode.RoomNotFound)
                    m_rooms.Remove(candidate.Name);
            }
            if (op == Operation.JoinRandomRoom)
                return RoomAnswer.From(RoomReply.Failed(ErrorCode.NoMatchFound, "no open room matches"), null);
        }
        else if (op != Operation.CreateRoom)
        {
            return RoomAnswer.From(RoomReply.Failed(ErrorCode.BadRequest, $"operation {(byte)op} is not matchmaking"), null);
        }
        var name = NewName();
        var order = NextOrder();
        var created = await GrainFactory.GetGrain<IRoomGrain>(name).Enter(userId, nickName, frame, create: true, order, member, frontEnd);
        // Listed before the next request is looked at, so simultaneous requests fill one room after another.
        Take(created.Listing);
        return created;
    }

    string NewName()
    {
        string name;
        do
            name = RandomNumberGenerator.GetString(NameAlphabet, NameLength);
        while (m_rooms.ContainsKey(name));
        return name;
    }

    // Creation order from the clock, so that a lobby started anew after its node was lost keeps ordering
    // new rooms after the ones that still exist.
    long NextOrder() => m_lastOrder = Math.Max(m_lastOrder + 1, time.GetUtcNow().UtcTicks);

    void Take(ListedRoom? listing)
    {
        if (listing is null)
            return;
        if (m_rooms.TryGetValue(listing.Name, out var known) && known.Version >= listing.Version)
            return;
        if (listing.Removed)
            m_rooms.Remove(listing.Name);
        else
            m_rooms[listing.Name] = listing;
        m_lastOrder = Math.Max(m_lastOrder, listing.CreatedOrder);
        Tell([listing]);
    }

    public Task Listed(ListedRoom room)
    {
        Take(room);
        return Task.CompletedTask;
    }

    public Task<ListedRoom[]> Subscribe(ILobbyObserver frontEnd)
    {
        var now = time.GetUtcNow();
        m_frontEnds[frontEnd] = now + SubscriberTtl;
        foreach (var gone in m_frontEnds.Where(kv => kv.Value < now).Select(kv => kv.Key).ToList())
            m_frontEnds.Remove(gone);
        return Task.FromResult(m_rooms.Values.OrderBy(e => e.CreatedOrder).ToArray());
    }

    void Tell(ListedRoom[] rooms)
    {
        foreach (var frontEnd in m_frontEnds.Keys)
        {
            try
            {
                frontEnd.Listed(rooms).Ignore();
            }
            catch (Exception e)
            {
                log.LogDebug(e, "a front end could not be told of a room");
            }
        }
    }
}
