namespace yvLockstep;

/// <summary>Usage counters of one pool, kept for diagnostics only.</summary>
public class InstancePoolInfo
{
    public Type mType;
    public int presize;
    public int total_spawn;
    public int recyle_times;
    public int reuse_times;
    public int Left_min;

    public InstancePoolInfo(Type type, int preSize)
    {
        mType = type;
        presize = preSize;
        total_spawn = preSize;
        Left_min = preSize;
    }
}
