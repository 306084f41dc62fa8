using System.Security.Cryptography;
using Client.Net.Messages;

namespace LocalServer.Roles;

/// <summary>The tickets the gateway role has handed out; the game-server role attaches only a client that holds one.</summary>
public sealed class TicketBook
{
    private readonly List<(PwGuid Ticket, uint RoleId)> _issued = [];

    /// <summary>A fresh ticket for the role the game server is to sync to its holder; the development account's by default.</summary>
    public PwGuid Issue(uint roleId = GameServerRole.RoleId)
    {
        var ticket = new PwGuid
        {
            Data1 = BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4)),
            Data2 = BitConverter.ToUInt16(RandomNumberGenerator.GetBytes(2)),
            Data3 = BitConverter.ToUInt16(RandomNumberGenerator.GetBytes(2)),
            Data4 = RandomNumberGenerator.GetBytes(8),
        };
        lock (_issued)
        {
            _issued.Add((ticket, roleId));
        }

        return ticket;
    }

    public bool Holds(uint data1, ushort data2, ushort data3, ReadOnlySpan<byte> data4) => RoleOf(data1, data2, data3, data4) is not null;

    /// <summary>The role the ticket was issued for; none for a ticket never issued.</summary>
    public uint? RoleOf(uint data1, ushort data2, ushort data3, ReadOnlySpan<byte> data4)
    {
        lock (_issued)
        {
            foreach (var (ticket, roleId) in _issued)
            {
                if (ticket.Data1 == data1 && ticket.Data2 == data2 && ticket.Data3 == data3 && data4.SequenceEqual(ticket.Data4))
                {
                    return roleId;
                }
            }
        }

        return null;
    }
}
