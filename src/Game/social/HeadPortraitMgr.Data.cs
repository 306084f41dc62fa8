using Client.Core.Messenger;

namespace Client.Social;

// Portrait data per identifier, as the game server (through the scripts) reports it.
public sealed partial class HeadPortraitMgr
{
    public HeadPortraitData? GetPortraitData(string identifier) => _portraitDataDic.GetValueOrDefault(identifier);

    public HeadPortraitData? GetPortraitDataById(string portraitId) =>
        _portraitDataDic.Values.FirstOrDefault(d => string.Equals(d.UUID, portraitId, StringComparison.Ordinal));

    /// <summary>Makes sure the identifier has a record, asking the server when it must, and tells the widgets.</summary>
    public void QueryHeadPortraitData(string identifier, bool forceRequest, bool online)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (_portraitDataDic.TryGetValue(identifier, out var data))
        {
            if (forceRequest || data.UUID.Length == 0)
            {
                QueryHeadPortraitDataFromServer(identifier);
            }
            else
            {
                OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateAll);
            }

            return;
        }

        if (identifier == SelfIdentifier)
        {
            var frame = MyHeadFrameId;
            _portraitDataDic[identifier] = new HeadPortraitData
            {
                Identifier = identifier,
                RoleId = Client.Player.Player.me.RoleId,
                UUID = SelfPortraitId,
                HeadFrameId = frame == 0 ? DefaultHeadFrameId : frame,
                PortraitVersion = MyPortraitVersion,
            };
            OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateAll);
        }
        else if (online)
        {
            QueryHeadPortraitDataFromServer(identifier);
        }
        else
        {
            _portraitDataDic[identifier] = new HeadPortraitData { Identifier = identifier, HeadFrameId = DefaultHeadFrameId };
        }
    }

    /// <summary>Hands the identifier to the scripts' server query, at most once in <see cref="QueryRepeatSeconds"/> of game time.</summary>
    public void QueryHeadPortraitDataFromServer(string identifier)
    {
        var now = GameTime;
        if (_queryHeadPortraitDataTime.TryGetValue(identifier, out var last) && now - last <= QueryRepeatSeconds)
        {
            return;
        }

        if (PortraitQuery.Query(identifier))
        {
            _queryHeadPortraitDataTime[identifier] = now;
        }
    }

    /// <summary>The scripts' answer for a role of this server.</summary>
    public void UpdatePortraitData(string identifier, long roleId, string uuid, int portraitVersion, int frameId)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (!_portraitDataDic.TryGetValue(identifier, out var data))
        {
            data = new HeadPortraitData { Identifier = identifier, RoleId = roleId };
            _portraitDataDic[identifier] = data;
        }

        var hadPortraitId = data.UUID.Length > 0;
        var frameChanged = data.HeadFrameId != frameId;
        data.UUID = uuid ?? string.Empty;
        data.PortraitVersion = portraitVersion;
        data.HeadFrameId = frameId;
        if (!hadPortraitId)
        {
            OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateAll);
            return;
        }

        if (frameChanged)
        {
            OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateHeadFrame);
        }

        // A new frame may come with a new picture; the refresh does nothing when the version is the one shown.
        RefreshPortrait(identifier);
    }

    /// <summary>The scripts' data for a role of another server, whose portrait id is its identifier.</summary>
    public void ManualSetPortraitData(string identifier, long roleId, int portraitVersion, int frameId, int serverId)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        if (serverId == 0 || serverId == Client.Player.Player.me.ServerId)
        {
            return;
        }

        if (_portraitDataDic.TryGetValue(identifier, out var data))
        {
            if (data.HeadFrameId != frameId)
            {
                data.HeadFrameId = frameId;
                OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateHeadFrame);
            }

            data.PortraitVersion = portraitVersion;
            RefreshPortrait(identifier);
            return;
        }

        _portraitDataDic[identifier] = new HeadPortraitData
        {
            Identifier = identifier,
            UUID = identifier,
            RoleId = roleId,
            HeadFrameId = frameId,
            PortraitVersion = portraitVersion,
        };
        OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateAll);
    }

    public void ManualQueryHeadPortraitData(string identifier)
    {
        if (_portraitDataDic.ContainsKey(identifier))
        {
            OnNoticeHeadPortraitData(identifier, eHeadPortraitOpt.UpdateAll);
        }
    }

    public static void OnNoticeHeadPortraitData(string identifier, eHeadPortraitOpt opt) =>
        Messenger<string, int>.Broadcast(MessengerKeyDefine.Key_QueryHeadPortraitData, identifier, (int)opt);

    /// <summary>Applies the record's version to the picture of its portrait id (custom portraits only).</summary>
    public void RefreshPortrait(string identifier)
    {
        if (!UseCustomPortrait || !_portraitDataDic.TryGetValue(identifier, out var data))
        {
            return;
        }

        FindInfo(data.UUID)?.ApplyVersion(data.PortraitVersion);
    }

    /// <summary>Puts <paramref name="texture"/> in place of the picture of the record's portrait id.</summary>
    public void RefreshPortrait(string identifier, Engine.Rendering.Texture? texture)
    {
        if (_portraitDataDic.TryGetValue(identifier, out var data))
        {
            FindInfo(data.UUID)?.TakeTexture(texture);
        }
    }
}
