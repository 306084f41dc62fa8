namespace Client.Player;

/// <summary>The player's aptitudes: the five-element values and the constitution values, in the server's order.</summary>
public sealed class CPlayerAptitude
{
    public List<int> WuXing { get; } = new();

    public List<int> Constitution { get; } = new();

    public void InitCPlayerAptitude(IEnumerable<uint> wuXing, IEnumerable<uint> constitution)
    {
        Constitution.Clear();
        foreach (var value in constitution)
        {
            Constitution.Add(unchecked((int)value));
        }

        WuXing.Clear();
        foreach (var value in wuXing)
        {
            WuXing.Add(unchecked((int)value));
        }
    }

    public void Reset()
    {
        WuXing.Clear();
        Constitution.Clear();
    }
}
