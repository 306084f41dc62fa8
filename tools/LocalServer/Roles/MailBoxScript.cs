using System.Buffers.Binary;
using Client.Net.Messages;
using Google.Protobuf;
using Kprotocol;

namespace LocalServer.Roles;

/// <summary>
/// The game server's mail service over a scripted mail box: three mails, one of them with attachments (two sample
/// items and two currencies). The list and one-mail requests are answered with the box as it stands; taking one
/// mail's or every mail's attachments marks them taken and answers with its notice; money and item takes, deletes
/// and sends get their notices. Every request is recorded.
/// </summary>
public sealed class MailBoxScript
{
    public const int MailWithAttachments = 3;
    public const byte LoadOk = 1;
    public const byte FetchInfo = 2;
    public const byte FetchMail = 4;
    public const byte NewMail = 6;
    public const byte FetchItemOk = 7;
    public const byte FetchMoneyOk = 8;
    public const byte FetchAttachmentOk = 9;
    public const byte FetchAllOk = 10;
    public const int AttachmentsTaken = 4;

    private readonly List<byte[]> _requests = [];
    private readonly object _gate = new();

    /// <summary>The box in the order the list sends it.</summary>
    public List<KMAIL_PROTO_INFO> Mails { get; } =
    [
        new() { MailId = 1, Type = 1, Stat = 1, SenderName = "Ann", ReceiverName = "Loopback", Caption = "Welcome", SendTime = 1_700_000_100 },
        new() { MailId = 2, Type = 1, Stat = 0, SenderName = "Bo", ReceiverName = "Loopback", Caption = "A question", SendTime = 1_700_000_300 },
        new() { MailId = MailWithAttachments, Type = 1, Stat = 0, SenderName = "System", ReceiverName = "Loopback", Caption = "Your reward", SendTime = 1_700_000_200, IsItem = 1 },
    ];

    /// <summary>The attachments of the mail with attachments: the sample tables' coat and herbs, with counts.</summary>
    public IReadOnlyList<KVIEWITEMINFO> Attachments { get; } =
    [
        new() { Id = 9001, Genre = 1, Detail = 4, Particular = 1, Level = 1, Count = 1 },
        new() { Id = 9002, Genre = 18, Detail = 1, Particular = 1, Level = 1, Count = 3 },
    ];

    public IReadOnlyList<int> CurrencyTypes { get; } = [1, 2];

    public IReadOnlyList<uint> CurrencyCounts { get; } = [500, 20];

    /// <summary>The client's mail requests (command byte and fields), in order.</summary>
    public IReadOnlyList<byte[]> Requests
    {
        get
        {
            lock (_gate)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>The mail service's notice that the box is loaded, which the client answers with a list request.</summary>
    public static byte[] LoadNotice() => Message(LoadOk, new KMAIL_S2C_MAILLOADOK { ShowMsg = 0 });

    /// <summary>The answers to one client mail message (id 45, size, command, then the mail id where it has one).</summary>
    public IEnumerable<byte[]> Answer(ReadOnlySpan<byte> message)
    {
        var body = message[3..].ToArray();
        lock (_gate)
        {
            _requests.Add(body);
            return body.Length == 0 ? [] : AnswerLocked(body[0], body.Length >= 5 ? BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(1)) : 0);
        }
    }

    private List<byte[]> AnswerLocked(byte command, int mailId)
    {
        switch (command)
        {
            case 1:
            case 2:
                return [List()];
            case 3:
                return Mails.Find(m => m.MailId == mailId) is { } opened ? [Fetched(opened)] : [];
            case 4:
                return [Notice(FetchMoneyOk)];
            case 5:
                return [Notice(FetchItemOk)];
            case 6:
                Mails.RemoveAll(m => m.MailId == mailId);
                return [List()];
            case 7:
                return [Notice(NewMail)];
            case 8:
                Take(mailId);
                return [Notice(FetchAttachmentOk)];
            case 9:
                foreach (var mail in Mails.Where(m => m.IsItem > 0))
                {
                    Take(mail.MailId);
                }

                return [Notice(FetchAllOk)];
            default:
                return [];
        }
    }

    private void Take(int mailId)
    {
        if (Mails.Find(m => m.MailId == mailId) is { IsItem: > 0 } mail)
        {
            mail.Stat = AttachmentsTaken;
        }
    }

    private byte[] List()
    {
        var list = new KMAIL_S2C_PROTO_FETCHINFO { CurrentTime = 1_700_000_400 };
        list.AryMails.Add(Mails.Select(m => m.Clone()));
        return Message(FetchInfo, list);
    }

    private byte[] Fetched(KMAIL_PROTO_INFO mail)
    {
        var fetched = new KMAIL_S2C_PROTO_FETCHMAIL
        {
            Mailid = new KMAIL_S2C_PROTO_MAILID { MailId = mail.MailId },
            Contents = "Mail " + mail.MailId + ": " + mail.Caption,
            Status = mail.Stat == 0 ? 1 : mail.Stat,
        };
        if (mail.IsItem > 0 && mail.Stat != AttachmentsTaken)
        {
            fetched.AryItems.Add(Attachments.Select(a => a.Clone()));
            fetched.CurrencyType.Add(CurrencyTypes);
            fetched.CurrencyCount.Add(CurrencyCounts);
        }

        mail.Stat = fetched.Status;
        return Message(FetchMail, fetched);
    }

    private static byte[] Notice(byte subId) => GameServerRole.Message(S2CProto.s2c_mail, [subId]);

    private static byte[] Message(byte subId, IMessage body) => GameServerRole.Message(S2CProto.s2c_mail, [subId, .. body.ToByteArray()]);
}
