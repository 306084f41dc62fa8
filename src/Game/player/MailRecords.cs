namespace Client.Player;

/// <summary>One entry of the mail list.</summary>
public sealed class MailSimple
{
    public const int StateUnread = 0;
    public const int StateAttachmentsTaken = 4;

    public int Id { get; set; }

    /// <summary>0 unread, 4 attachments taken; other values as the server sends them.</summary>
    public int MailState { get; set; }

    public int MailType { get; set; }

    public string Title { get; set; } = string.Empty;

    public string Receiver { get; set; } = string.Empty;

    public string Sender { get; set; } = string.Empty;

    public int SendTime { get; set; }

    public int Level { get; set; }

    public int AbTitle { get; set; }

    public int Faction { get; set; }

    public bool HasItems { get; set; }
}

/// <summary>One opened mail: its text, currencies and attachments.</summary>
public sealed class MailDetail
{
    /// <summary>One per attachment, in order; none where the item tables do not know the attachment's index.</summary>
    public Item?[] arryItem = [];

    public int id { get; set; }

    public string content { get; set; } = string.Empty;

    public int[]? dwCurrencyCount { get; set; }

    public int[]? dwCurrencyType { get; set; }

    public int itemCount { get; set; }

    public int CurrencyCount { get; set; }

    public bool UseAd { get; set; }
}
