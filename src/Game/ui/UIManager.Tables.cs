using System.Text;
using Client.Core.Table;
using Client.Social;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The window manager's tables: the descriptions of windows and tabs, the exclusion table and the font symbols.
/// The exclusion table is read on the background table thread while windows open on the main thread, so it is
/// built aside and published whole with one reference store; readers take the reference once per question.
/// </summary>
public sealed partial class UIManager
{
    private const int FirstDataRow = 3;

    private Dictionary<string, HashSet<string>> _mutexDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UISystemDetailInfo> _systemInfoDic = new(StringComparer.Ordinal);

    // Which window each bundle belongs to: the load completion finds its window by bundle, so two windows can
    // never share one.
    private readonly Dictionary<string, string> _windowOfBundle = new(StringComparer.Ordinal);

    public static UIManager Instance { get; } = new();

    /// <summary>The font symbols of "fontemoticons", in table order; labels of the default font draw them.</summary>
    internal IReadOnlyList<UIFontSymbol> FontSymbols { get; private set; } = [];

    /// <summary>
    /// Forgets every window description, record and track, for a host that ends before the process does: the manager
    /// is process-wide, and windows described by one host's tables would be opened through the next one's loaders.
    /// </summary>
    internal void ForgetWindows()
    {
        _systemInfoDic.Clear();
        _windowOfBundle.Clear();
        _uiInfos.Clear();
        _abNameUIInfoCachedDic.Clear();
        _uiTrackList.Clear();
        Volatile.Write(ref _mutexDict, new Dictionary<string, HashSet<string>>(StringComparer.Ordinal));
    }

    /// <summary>The reader of "systemopen", "systemtab", "fontemoticons" and "uimutex".</summary>
    public void OnConfigLoad(string config, byte[] data)
    {
        switch (config)
        {
            case "systemopen":
                LoadSystemOpen(new TabFileEx(data, config));
                break;
            case "systemtab":
                LoadSystemTab(new TabFileEx(data, config));
                break;
            case "fontemoticons":
                LoadFontEmoticons(new TabFileEx(data, config));
                break;
            case "uimutex":
                LoadUIMutex(data);
                break;
            default:
                throw new ArgumentException($"the window manager reads no table \"{config}\"", nameof(config));
        }
    }

    public UISystemDetailInfo? GetUISystemDetailInfo(string uiClassName) => _systemInfoDic.GetValueOrDefault(uiClassName);

    /// <summary>Whether the first window's row excludes the second; false for every pair until the table is there.</summary>
    public bool IsUIMutex(string uiClassName1, string uiClassName2) =>
        Volatile.Read(ref _mutexDict).TryGetValue(uiClassName1, out var set) && set.Contains(uiClassName2);

    public List<string>? GetMutexList(string cur) =>
        Volatile.Read(ref _mutexDict).TryGetValue(cur, out var set) ? [.. set] : null;

    private void LoadSystemOpen(TabFileEx table)
    {
        _systemInfoDic.Clear();
        _windowOfBundle.Clear();
        for (var row = FirstDataRow; row <= table.GetHeight(); row++)
        {
            var info = UISystemDetailInfo.Parse(table, row);
            if (_windowOfBundle.TryGetValue(info.AssetBundleName, out var owner) && owner != info.ClassName)
            {
                Log.Error("systemopen: window {0} is left out: its bundle {1} is already window {2}'s", info.ClassName, info.AssetBundleName, owner);
                continue;
            }

            if (_systemInfoDic.TryGetValue(info.ClassName, out var replaced))
            {
                _windowOfBundle.Remove(replaced.AssetBundleName);
            }

            _systemInfoDic[info.ClassName] = info;
            _windowOfBundle[info.AssetBundleName] = info.ClassName;
        }
    }

    private void LoadSystemTab(TabFileEx table)
    {
        for (var row = FirstDataRow; row <= table.GetHeight(); row++)
        {
            var tab = UISystemTabInfo.Parse(table, row);
            if (_systemInfoDic.TryGetValue(tab.BelongSystem, out var owner))
            {
                _systemInfoDic[tab.ClassName] = owner;
                owner.AddTab(tab);
            }
            else
            {
                Log.Error("not find ui:{0} detail info", tab.BelongSystem);
            }
        }
    }

    private void LoadFontEmoticons(TabFileEx table)
    {
        var symbols = new List<UIFontSymbol>();
        for (var row = FirstDataRow; row <= table.GetHeight(); row++)
        {
            var symbol = new UIFontSymbol(table.GetString(row, "Sequence"), table.GetString(row, "SpriteName"))
            {
                Colored = table.GetInt32(row, "ColoredByLabel") > 0,
            };
            symbols.Add(symbol);
            if (table.GetInt32(row, "IsChatEmoji") > 0)
            {
                ChatStickerMgr.Instance.EmojiSymbolList.Add(symbol);
            }
        }

        FontSymbols = symbols;
    }

    // Raw text: a header line (first cell empty) names the columns, every other line is one window's row, and a
    // cell other than "1" means the row's window excludes the column's. A row too long for the columns fails the
    // table; the rows read before it are still published.
    private void LoadUIMutex(byte[] data)
    {
        var built = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var columns = new List<string>();
        try
        {
            foreach (var line in Encoding.UTF8.GetString(data).TrimStart('\uFEFF').Replace("\r", string.Empty).Split('\n'))
            {
                if (line.Length == 0)
                {
                    continue;
                }

                var cells = line.Split('\t');
                if (cells[0].Length == 0)
                {
                    columns.AddRange(cells.Skip(1));
                    continue;
                }

                if (cells.Length - 1 > columns.Count)
                {
                    throw new InvalidDataException($"uimutex: the row of {cells[0]} has {cells.Length - 1} cells for {columns.Count} columns");
                }

                var excluded = new HashSet<string>(StringComparer.Ordinal);
                for (var k = 1; k < cells.Length; k++)
                {
                    if (cells[k] != "1")
                    {
                        excluded.Add(columns[k - 1]);
                    }
                }

                built[cells[0]] = excluded;
            }
        }
        finally
        {
            Volatile.Write(ref _mutexDict, built);
        }
    }
}
