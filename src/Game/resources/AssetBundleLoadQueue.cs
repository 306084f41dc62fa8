namespace Client.Resources;

/// <summary>The load queue a request names; only the first three are queues. Stored by scripts: never renumber.</summary>
public enum AssetBundleLoadQueue
{
    None = 0,
    Quick = 1,
    Normal = 2,
    Slow = 3,
    Num = 4,
}
