namespace Client.Core.Table;

/// <summary>Splits a tab-separated text into rows of cells, skipping empty lines.</summary>
public sealed class TableFile
{
    private readonly string _name;
    private readonly List<string[]> _lstInfo = [];

    public TableFile(string name) => _name = name;

    public string Name => _name;

    /// <summary>Appends the rows of <paramref name="txt"/> to those of earlier calls and returns them all.</summary>
    public List<string[]> AnalyzeString(string txt)
    {
        foreach (var line in txt.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length > 0)
            {
                _lstInfo.Add(line.Split('\t'));
            }
        }

        return _lstInfo;
    }
}
