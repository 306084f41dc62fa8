using System.Globalization;
using Client.Core.Messenger;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Proto;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Player;

/// <summary>
/// The client side of the player's mail box on the game server: requests go out as mail messages, answers come back
/// on the server's mail message, and the mail windows (scripts) hear of them through the bus. It keeps the last list
/// and the last opened mail only.
/// </summary>
public sealed class MailManager : IDisposable
{
    private static readonly Lazy<MailManager> _instance = new(() => new MailManager());

    private readonly Action<KMAIL_S2C_MAILLOADOK> _onLoadOk;
    private readonly Action<KMAIL_S2C_PROTO_FETCHINFO> _onList;
    private readonly Action<KMAIL_S2C_PROTO_FETCHMAIL> _onMail;
    private readonly Callback _onLogout;

    public MailManager()
    {
        _onLoadOk = _ => RequestMailList((int)MailType.emMAIL_OTHERTYPE);
        _onList = message =>
        {
            SyncMailList(message);
            Messenger.Broadcast(MessengerKeyDefine.Key_SyncMailList);
        };
        _onMail = message =>
        {
            var id = message.Mailid?.MailId ?? throw new InvalidDataException("A fetched mail without its mail id changes nothing.");
            mDicMailDetails.Clear();
            SyncMail(id, message);
            Messenger<int>.Broadcast(MessengerKeyDefine.Key_SyncMail, id);
        };
        _onLogout = OnLogout;
        Messenger.AddListener(MessengerKeyDefine.Key_Logout, _onLogout);
    }

    public enum MailType
    {
        emMAIL_CONDTYPE = 0,
        emMAIL_OTHERTYPE = 1,
    }

    public static MailManager Instance => _instance.Value;

    public Dictionary<int, MailSimple> mDicMailSimpls { get; } = new();

    public Dictionary<int, MailDetail> mDicMailDetails { get; } = new();

    public bool mHasNewMail { get; private set; }

    /// <summary>The other mails for type 1, the conditional ones for any other type.</summary>
    public void RequestMailList(int type) =>
        Send(new MAIL_CS_HEADER
        {
            nCmd = (byte)(type == (int)MailType.emMAIL_OTHERTYPE
                ? MAIL_C2S_PROTOTYPE.emKMAIL_C2S_PROTO_FETCHINFO
                : MAIL_C2S_PROTOTYPE.emKMAIL_C2S_PROTO_FETCHCONDINFO),
        });

    public void RequestMail(int mailId) => SendAbout(MAIL_C2S_PROTOTYPE.emKMAIL_C2S_PROTO_FETCHMAIL, mailId);

    public void RequestDeleteMail(int mailId) => SendAbout(MAIL_C2S_PROTOTYPE.emKMAIL_C2S_PROTO_DELMAIL, mailId);

    /// <summary>Takes this mail's attachments.</summary>
    public void RequestPullDownMail(int mailId) => SendAbout(MAIL_C2S_PROTOTYPE.emKMAIL_C2S_PROTO_GAINATTAH, mailId);

    /// <summary>Takes every mail's attachments; the server reads mail id 1 as "all".</summary>
    public void RequestAllAttach() => SendAbout(MAIL_C2S_PROTOTYPE.emKMAIL_C2S_PROTO_GAINALLATTAH, 1);

    /// <summary>Every listed mail, newest first; mails sent at the same second come in no set order.</summary>
    public List<MailSimple> GetMailList() => [.. mDicMailSimpls.Values.OrderByDescending(mail => mail.SendTime)];

    public MailSimple? GetMailSimple(int mailId) => mDicMailSimpls.GetValueOrDefault(mailId);

    public MailDetail? GetMailDetail(int mailId) => mDicMailDetails.GetValueOrDefault(mailId);

    public bool HaveNoReadMail() => mHasNewMail || mDicMailSimpls.Values.Any(mail => mail.MailState == MailSimple.StateUnread);

    public bool HaveMailAttachmentLeft() =>
        mDicMailSimpls.Values.Any(mail => mail.HasItems && mail.MailState != MailSimple.StateAttachmentsTaken);

    /// <summary>Forgets the mail here only; nothing is asked of the server and nothing is raised.</summary>
    public void DelMail(int mailId)
    {
        mDicMailSimpls.Remove(mailId);
        mDicMailDetails.Remove(mailId);
    }

    /// <summary>
    /// One mail message: its kind byte, then its body. Unknown kinds are ignored; an empty message or a body that
    /// does not decode fails this message only, with nothing raised.
    /// </summary>
    public void ProtocolProcess(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            throw new InvalidDataException("A mail message holds at least its kind byte; this one is empty.");
        }

        var body = payload[1..];
        switch ((MAIL_S2C_PROTOTYPE)payload[0])
        {
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_LOADOK:
                ProtobufPayload.Read(body, _onLoadOk);
                break;
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_FETCHINFO:
                ProtobufPayload.Read(body, _onList);
                break;
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_FETCHMAIL:
                ProtobufPayload.Read(body, _onMail);
                break;
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_NEWMAIL:
                mHasNewMail = true;
                Messenger.Broadcast(MessengerKeyDefine.Key_NewMailArrived);
                break;
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_FETCHITEMOK:
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_FETCHMONEYOK:
                Messenger.Broadcast(MessengerKeyDefine.Key_MailDirty);
                break;
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_FETCHATTACKYOK:
                Messenger.Broadcast(MessengerKeyDefine.Key_MailAttachmentGot);
                break;
            case MAIL_S2C_PROTOTYPE.emKMAIL_S2C_PROTO_FETALLYOK:
                mDicMailDetails.Clear();
                RequestMailList((int)MailType.emMAIL_OTHERTYPE);
                Messenger.Broadcast(MessengerKeyDefine.Key_MailAttachmentGotAllOk);
                break;
        }
    }

    /// <summary>Stops listening for the logout.</summary>
    public void Dispose() => Messenger.RemoveListener(MessengerKeyDefine.Key_Logout, _onLogout);

    /// <summary>
    /// A new list replaces the old one and clears the new-mail flag. A mail id that comes twice keeps its last entry
    /// and is logged; the mails after it still load.
    /// </summary>
    private void SyncMailList(KMAIL_S2C_PROTO_FETCHINFO message)
    {
        mHasNewMail = false;
        mDicMailSimpls.Clear();
        foreach (var info in message.AryMails)
        {
            var mail = new MailSimple
            {
                Id = info.MailId,
                MailState = info.Stat,
                MailType = info.Type,
                Title = info.Caption,
                Receiver = info.ReceiverName,
                Sender = info.SenderName,
                SendTime = info.SendTime,
                Level = info.Level,
                AbTitle = info.Title,
                Faction = info.Faction,
                HasItems = info.IsItem > 0,
            };
            if (!mDicMailSimpls.TryAdd(mail.Id, mail))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Mail {0} comes twice in the mail list; the last entry is kept.", mail.Id));
                mDicMailSimpls[mail.Id] = mail;
            }
        }
    }

    /// <summary>Currencies count only when the first type is not 0; the attachments are not entered among the player's items.</summary>
    private void SyncMail(int id, KMAIL_S2C_PROTO_FETCHMAIL message)
    {
        if (mDicMailSimpls.TryGetValue(id, out var listed))
        {
            listed.MailState = message.Status;
        }

        var detail = new MailDetail
        {
            id = id,
            itemCount = message.AryItems.Count,
            CurrencyCount = message.CurrencyCount.Count,
            content = message.Contents,
            UseAd = message.ShowAd > 0,
        };
        if (message.CurrencyType.Count > 0 && message.CurrencyType[0] != 0)
        {
            detail.dwCurrencyType = [.. message.CurrencyType];
            detail.dwCurrencyCount = [.. message.CurrencyCount.Select(count => unchecked((int)count))];
        }

        detail.arryItem = Attachments(message);
        mDicMailDetails[id] = detail;
    }

    private static Item?[] Attachments(KMAIL_S2C_PROTO_FETCHMAIL message) => [.. message.AryItems.Select(Item.CreateItem)];

    private void OnLogout()
    {
        mDicMailSimpls.Clear();
        mDicMailDetails.Clear();
        mHasNewMail = false;
    }

    private static void Send(Protocol message) => PwNetAgent.Instance?.Send(message);

    private static void SendAbout(MAIL_C2S_PROTOTYPE command, int mailId) =>
        Send(new MAIL_C2S_PROTO_MAILID { nCmd = (byte)command, nMailID = mailId });
}
