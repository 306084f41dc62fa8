namespace Client.Player;

/// <summary>What a task definition allows.</summary>
[Flags]
public enum TaskFlag : uint
{
    flagSync = 1,
    flagClent = 2,
}

/// <summary>One task definition: shared by every key of the table row that defined it.</summary>
public sealed class TaskProp
{
    public uint mFlag;

    // No table column sets it.
    public uint mDateSec;

    public bool mDefFlag;

    public bool IsEmpty => mFlag == 0 && mDateSec == 0;

    public bool HasFlag(TaskFlag flag) => (mFlag & (uint)flag) != 0;
}
