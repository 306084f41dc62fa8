using Kprotocol;

namespace Client.Player;

/// <summary>
/// The owned items of one wardrobe kind and the one equipped. Every change comes from the server's wardrobe
/// messages; an id the player does not own, or one without a configuration row, changes nothing.
/// </summary>
public class WardrobeBase
{
    public readonly Dictionary<uint, WardrobeItem> mDicWardrobeItems = new();
    public WardrobeItem? mCurEquipItem;
    public int mType;
    public bool mHide;

    public WardrobeBase(int type)
    {
        mType = type;
    }

    public WardrobeItem? GetItem(uint id) => mDicWardrobeItems.GetValueOrDefault(id);

    public int GetItemCount() => mDicWardrobeItems.Count;

    /// <summary>A configured item as the server describes it, replacing any record of that id; an unconfigured id is dropped.</summary>
    public void InitItemFromSync(KWARDROBE_PROTOCOL_ITEM message)
    {
        var id = message.IdInfo?.Id ?? 0;
        if (WardrobeMgr.GetData(mType, id) is null)
        {
            return;
        }

        mDicWardrobeItems[id] = new WardrobeItem
        {
            id = id,
            mStatus = unchecked((int)message.Status),
            timeOutType = unchecked((int)message.TimeOutType),
            timeOut = message.TimeOut,
            mType = mType,
            mLevel = unchecked((byte)message.Level),
        };
    }

    /// <summary>Removes the item; the equipped reference stays as it is.</summary>
    public virtual bool UnActivation(uint id)
    {
        if (!mDicWardrobeItems.ContainsKey(id) || WardrobeMgr.GetData(mType, id) is null)
        {
            return false;
        }

        return mDicWardrobeItems.Remove(id);
    }

    /// <summary>A new active item at level 0 with the configured time-out.</summary>
    public virtual bool Activation(uint id)
    {
        if (mDicWardrobeItems.ContainsKey(id) || WardrobeMgr.GetData(mType, id) is not { } data)
        {
            return false;
        }

        mDicWardrobeItems[id] = new WardrobeItem
        {
            id = id,
            mStatus = (int)WardrobeItem.StatusType.emWARDROBE_STATUS_ACTIVE,
            timeOutType = data.sTimeOut.emType,
            timeOut = data.sTimeOut.dwTimeout,
            mType = mType,
            mLevel = 0,
        };
        return true;
    }

    /// <summary>Unequips what is worn first; the status is not looked at, so an expired item can be worn.</summary>
    public virtual bool Equip(uint id)
    {
        if (GetItem(id) is not { } item)
        {
            return false;
        }

        if (mCurEquipItem is { } worn)
        {
            UnEquip(worn.id);
        }

        mCurEquipItem = item;
        return true;
    }

    /// <summary>Any owned id takes off whatever is worn.</summary>
    public virtual bool UnEquip(uint id)
    {
        if (!mDicWardrobeItems.ContainsKey(id))
        {
            return false;
        }

        mCurEquipItem = null;
        return true;
    }

    /// <summary>A renewed time-out makes the item active again.</summary>
    public virtual bool SetTimeOut(uint id, KITEM_TIMEOUT timeOut)
    {
        if (GetItem(id) is not { } item)
        {
            return false;
        }

        item.SetTimeOut(timeOut);
        item.mStatus = (int)WardrobeItem.StatusType.emWARDROBE_STATUS_ACTIVE;
        return true;
    }

    public virtual bool SetLevel(uint id, uint level)
    {
        if (GetItem(id) is not { } item)
        {
            return false;
        }

        item.SetLevel(level);
        return true;
    }

    /// <summary>An expired item that is worn is taken off.</summary>
    public virtual bool Expired(uint id)
    {
        if (GetItem(id) is not { } item)
        {
            return false;
        }

        item.mStatus = (int)WardrobeItem.StatusType.emWARDROBE_STATUS_EXPIRED;
        if (ReferenceEquals(mCurEquipItem, item))
        {
            UnEquip(id);
        }

        return true;
    }

    public virtual void Clear()
    {
        mDicWardrobeItems.Clear();
        mCurEquipItem = null;
    }
}
