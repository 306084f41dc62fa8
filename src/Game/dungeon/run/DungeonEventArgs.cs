namespace Client.Dungeon.Run;

/// <summary>
/// What travels with a <see cref="DungeonEvent"/>: the decoded message, which goes back to its pool when the handler
/// returns, so a state that keeps data copies it.
/// </summary>
public class DungeonEventArgs
{
}

public sealed class NotifyChooseRoomEventArgs : DungeonEventArgs
{
    public DLProto.NotifyChooseRoom? Notify;
}

public sealed class DungeonProgressEventArgs : DungeonEventArgs
{
    public DLProto.NotifyDungeonProgress? Notify;
}

public sealed class NotifyAboutToSettleRoomEventArgs : DungeonEventArgs
{
    public DLProto.NotifyAboutToSettleRoom? Notify;
}

public sealed class NotifySettleRoomEventArgs : DungeonEventArgs
{
    public DLProto.NotifySettleRoom? Notify;
}

public sealed class NotifyAttachDungeonEventArgs : DungeonEventArgs
{
    public DLProto.NotifyAttachDungeon? Notify;
}

public sealed class NotifyDetachDungeonEventArgs : DungeonEventArgs
{
    public DLProto.NotifyDetachDungeon? Notify;
}

public sealed class NotifyLeaveDungeonEventArgs : DungeonEventArgs
{
    public DLProto.NotifyLeaveDungeon? Notify;
}
