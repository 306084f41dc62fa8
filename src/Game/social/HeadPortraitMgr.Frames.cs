using System.Globalization;
using System.Numerics;
using Client.Core.Table;
using Client.Player;
using Client.Resources;
using Client.Ui;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;

namespace Client.Social;

// Head frames: the frame table, the frame bundle and a pool of frame instances with idle release.
public sealed partial class HeadPortraitMgr
{
    public const string HeadFrameTableName = "headframe";
    public const int HeadFrameFirstRow = 3;
    public const float HeadFrameIntervalCheckTime = 30f;
    public const string EmptyFrameName = "headframe";

    private static readonly Vector3 _parkedPosition = new(10000, 10000, 10000);

    private readonly Dictionary<GameObject, int> _framePool = new();
    private readonly Dictionary<int, LinkedList<HeadFrameIdleInfo>> _frameIdlePool = new();
    private double _headFrameLastCheckTime;

    // Read whole on the background table thread and only then put in place, so a reader never sees a table being filled.
    private static IReadOnlyDictionary<int, HeadFrameSettingData> _frameSettingDic = new Dictionary<int, HeadFrameSettingData>();

    public bool IsFrameResLoaded { get; internal set; }

    /// <summary>Reads the frame templates of the frame bundle once it has arrived.</summary>
    internal TemplateLoader FrameTemplates { get; set; } = new(GameObjectPool.TemplateTypes, new LoadedBundleSource());

    /// <summary>
    /// Reads "headframe" from its third row on, a later row of an id replacing the earlier, and puts it in place of
    /// the table held. A malformed "Item" cell ends the table at its row: the rows before it are put in place, and the
    /// error goes on to the table loader.
    /// </summary>
    public static void LoadHeadFrameSetting(string tableName, byte[] bytes)
    {
        var rows = new Dictionary<int, HeadFrameSettingData>();
        try
        {
            ReadHeadFrameTable(tableName, bytes, rows);
        }
        finally
        {
            Volatile.Write(ref _frameSettingDic, rows);
        }
    }

    public static List<HeadFrameSettingData> GetAllHeadFrame() => [.. Volatile.Read(ref _frameSettingDic).Values];

    public static HeadFrameSettingData? GetHeadFrameInfo(int frameId) => Volatile.Read(ref _frameSettingDic).GetValueOrDefault(frameId);

    /// <summary>Fills <paramref name="rows"/> from the table, up to a malformed row, which throws.</summary>
    internal static void ReadHeadFrameTable(string tableName, byte[] bytes, Dictionary<int, HeadFrameSettingData> rows)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = HeadFrameFirstRow; row <= table.Rows; row++)
        {
            var data = ReadFrameRow(table, row);
            rows[data.HeadFrameId] = data;
        }
    }

    /// <summary>A frame instance: the oldest idle one of the frame, a new one from the bundle, or an empty object (logged).</summary>
    public GameObject GetHeadFrameRes(int frameId)
    {
        if (_frameIdlePool.TryGetValue(frameId, out var idle) && idle.First is { } oldest)
        {
            idle.RemoveFirst();
            return oldest.Value.HeadFrameObj;
        }

        if (GetHeadFrameInfo(frameId) is { ResName.Length: > 0 } row && IsFrameResLoaded && FrameTemplate(row.ResName) is { } template)
        {
            var instance = template.Instantiate(World);
            _framePool[instance] = frameId;
            return instance;
        }

        Log.Error("not find head frame Id:{0}", frameId);
        return new GameObject(EmptyFrameName, World);
    }

    public GameObject GetHeadFrameRes(string identifier) => GetHeadFrameRes(FrameIdOf(identifier));

    /// <summary>The frame shown for an identifier: its record's, with none and ids below 2 meaning frame 1.</summary>
    public int FrameIdOf(string identifier) =>
        GetPortraitData(identifier) is { HeadFrameId: >= 2 } data ? data.HeadFrameId : DefaultHeadFrameId;

    public void ReleaseHeadFrameRes(GameObject? instance)
    {
        if (instance is null)
        {
            return;
        }

        if (_isBeingDestroyed || !_framePool.TryGetValue(instance, out var frameId))
        {
            EngineObject.Destroy(instance);
            return;
        }

        instance.SetActive(false);
        instance.Transform.SetParent(Transform, worldPositionStays: false);
        instance.Transform.LocalPosition = _parkedPosition;
        if (!_frameIdlePool.TryGetValue(frameId, out var idle))
        {
            _frameIdlePool[frameId] = idle = new LinkedList<HeadFrameIdleInfo>();
        }

        idle.AddLast(new HeadFrameIdleInfo(instance, GameTime));
    }

    public bool IsSameHeadFrame(GameObject? instance, int frameId) =>
        instance is not null && _framePool.TryGetValue(instance, out var held) && held == frameId;

    public bool IsSameHeadFrame(GameObject? instance, string identifier) => IsSameHeadFrame(instance, FrameIdOf(identifier));

    public void DestroyImmediateHeadFrameRes(GameObject? instance)
    {
        if (instance is null)
        {
            return;
        }

        _framePool.Remove(instance);
        foreach (var idle in _frameIdlePool.Values)
        {
            if (idle.FirstOrDefault(i => i.HeadFrameObj == instance) is { } entry)
            {
                idle.Remove(entry);
            }
        }

        EngineObject.Destroy(instance);
    }

    /// <summary>Each frame id with the instances handed out and not given back.</summary>
    public Dictionary<int, List<GameObject>> GetUsedHeadFrames()
    {
        var idle = _frameIdlePool.Values.SelectMany(l => l).Select(i => i.HeadFrameObj).ToHashSet();
        return _framePool.Where(p => !idle.Contains(p.Key))
            .GroupBy(p => p.Value)
            .ToDictionary(g => g.Key, g => g.Select(p => p.Key).ToList());
    }

    private Template? FrameTemplate(string resName)
    {
        try
        {
            return FrameTemplates.LoadTemplate(HeadFrameBundle, resName);
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException)
        {
            return null;
        }
    }

    private static HeadFrameSettingData ReadFrameRow(TabFileEx table, int row)
    {
        var item = table.GetString(row, "Item");
        ItemIndex? itemIndex = null;
        if (item.Length > 0)
        {
            itemIndex = ItemIndex.CreateNew(item) ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "headframe row {0}: the Item cell is not four integers", row));
        }

        var cost = Integers(table.GetString(row, "Cost"));
        return new HeadFrameSettingData
        {
            HeadFrameId = table.GetInt32(row, "FrameId"),
            ResName = table.GetString(row, "FrameResName"),
            FrameName = table.GetString(row, "FrameName"),
            Icon = table.GetString(row, "Icon"),
            FrameItemIndex = itemIndex,
            CostCurrencyType = cost.Count > 0 ? cost[0] : 0,
            Cost = cost.Count > 1 ? cost[1] : 0,
            Description = table.GetString(row, "FrameDescription"),
            InitialState = table.GetInt32(row, "InitialState") > 0,
            BuyValidTime = table.GetInt32(row, "BuyValidTime"),
            mPropQuality = ItemManager.GetPropQuality(table.GetString(row, "Quality")),
            ShowLevel = table.GetInt32(row, "ShowLevel"),
            TimeOut = table.GetInt32(row, "TimeOut"),
            ArrMagicAttrib = UIHelper.MagicsReadFromConfig(table, row, 4, optimization: true),
        };
    }

    /// <summary>The integers of a cell: digits form a number, any other character separates, a '-' makes the next negative.</summary>
    internal static List<int> Integers(string text)
    {
        var numbers = new List<int>();
        long value = 0;
        var negative = false;
        var inNumber = false;
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c))
            {
                value = Math.Min((value * 10) + (c - '0'), int.MaxValue);
                inNumber = true;
                continue;
            }

            if (inNumber)
            {
                numbers.Add((int)(negative ? -value : value));
            }

            (value, inNumber, negative) = (0, false, c == '-');
        }

        if (inNumber)
        {
            numbers.Add((int)(negative ? -value : value));
        }

        return numbers;
    }

    private void HeadFrameIdleSweep()
    {
        var now = GameTime;
        if (now - _headFrameLastCheckTime <= HeadFrameIntervalCheckTime)
        {
            return;
        }

        _headFrameLastCheckTime = now;
        SweepIdleFrames(now);
    }

    /// <summary>Destroys every idle frame given back <see cref="HeadFrameIdleTime"/> seconds of game time ago or more.</summary>
    internal void SweepIdleFrames(double now)
    {
        foreach (var idle in _frameIdlePool.Values)
        {
            for (var node = idle.First; node is not null;)
            {
                var next = node.Next;
                if (now - node.Value.IdleTime >= HeadFrameIdleTime)
                {
                    _framePool.Remove(node.Value.HeadFrameObj);
                    EngineObject.Destroy(node.Value.HeadFrameObj);
                    idle.Remove(node);
                }

                node = next;
            }
        }
    }

    /// <summary>A frame instance given back and parked, with the game time of its release.</summary>
    public readonly record struct HeadFrameIdleInfo(GameObject HeadFrameObj, double IdleTime);
}
