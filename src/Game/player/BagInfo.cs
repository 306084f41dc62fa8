using Stopwatch = System.Diagnostics.Stopwatch;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Net.Messages;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>
/// Tidies the main bag on the player's request: asks the server to merge partial stacks, then to move the items
/// into the order of the "BagSort" groups. The client's own rooms change only from the server's answers.
/// </summary>
public sealed class BagInfo
{
    private const int FirstRow = 3;

    // The working sets of a sort, reused by every sort and empty between sorts.
    private static readonly Dictionary<uint, int> _itemNumDic = new();
    private static readonly List<Item> _sortItems = new();
    private static readonly Dictionary<uint, ItemPos> _srcPos = new();
    private static readonly List<StackItem> _stackItems = new();
    private static readonly List<Switch> _switches = new();

    // The id of each main-bag cell as the planned moves leave it.
    private static readonly uint[] _cellIds = new uint[ItemDefine.MainBagRoomWidth * ItemDefine.MainBagRoomHeight];

    private readonly List<BagSortData> _bagSortData = new();
    private readonly Dictionary<int, BagExtendData> _extendDataDic = new();

    internal BagInfo()
    {
    }

    public static BagInfo Instance { get; } = new();

    public IReadOnlyList<BagSortData> mBagSortData => _bagSortData;

    public IReadOnlyDictionary<int, BagExtendData> mExtendDataDic => _extendDataDic;

    /// <summary>The reader of "BagSort"; other names are ignored.</summary>
    public static void LoadTable(string tableName, byte[] bytes)
    {
        if (tableName == "BagSort")
        {
            Instance.LoadBagSortData(tableName, bytes);
        }
    }

    /// <summary>The sort index of the first group with a filter that matches the index; -1 when none does.</summary>
    public int GetBagSortIndex(ItemIndex index)
    {
        for (var i = 0; i < _bagSortData.Count; i++)
        {
            if (_bagSortData[i].IsMatch(index))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Merges the main bag's partial stacks, then moves its items into the groups' order: items of no group first
    /// in their order, then each group sorted. The moves are planned from the bag as the merges leave it, so a stack
    /// that the merges empty is not moved.
    /// </summary>
    public void SortBag()
    {
        var watch = Stopwatch.StartNew();
        _sortItems.Clear();
        _srcPos.Clear();
        try
        {
            var room = PlayerItem.GetRoom(ITEM_ROOM.MAINBAG)!;
            DealWithStackItem(room, (byte)ITEM_ROOM.MAINBAG);
            CollectSortItems(room);
            PlanSwitches(room.maxWidth);
            if (_switches.Count > 0)
            {
                var message = new ItemSwitchs { Count = (ushort)_switches.Count, asSwitch = [.. _switches] };
                PwNetAgent.Instance?.Send(message);
            }
        }
        finally
        {
            _sortItems.Clear();
            _srcPos.Clear();
            _itemNumDic.Clear();
            _switches.Clear();
            Array.Clear(_cellIds);
            watch.Stop();
            Log.Info("bag sort cost {0}ms", watch.ElapsedMilliseconds);
        }
    }

    /// <summary>
    /// The stacking pass over one room: each partial stack pours into the later stacks it can join, in scan order,
    /// and one request carries every merge. The remaining counts stay in the working set for the sort.
    /// </summary>
    public void DealWithStackItem(ItemRoom room, byte roomType)
    {
        _itemNumDic.Clear();
        _stackItems.Clear();
        var items = ItemManager.Instance;
        for (var y = 0; y < room.maxHeight; y++)
        {
            for (var x = 0; x < room.maxWidth; x++)
            {
                if (items.GetItemByID(room.GetCell(x, y)) is { } item)
                {
                    _itemNumDic[item.Id] = item.Count;
                }
            }
        }

        for (var j = 0; j < room.maxHeight; j++)
        {
            for (var i = 0; i < room.maxWidth; i++)
            {
                if (items.GetItemByID(room.GetCell(i, j)) is not { Config: BASICPROP_OTHER config } source)
                {
                    continue;
                }

                // A stack with nothing left to give asks for no merge.
                var b = _itemNumDic.GetValueOrDefault(source.Id);
                if (b == config.nStackMax || b < 1 || config.nStackMax < 2)
                {
                    continue;
                }

                PourInto(room, roomType, source, i, j, b);
            }
        }

        if (_stackItems.Count > 0)
        {
            var message = new DealWithStackItems { nCount = (ushort)_stackItems.Count, asStackItems = [.. _stackItems] };
            PwNetAgent.Instance?.Send(message);
        }

        _stackItems.Clear();
    }

    /// <summary>Fills the depot-extension records; a "GDPL" cell of fewer than four integers fails at its row.</summary>
    public void LoadDepotData(string tableName, byte[] bytes)
    {
        _extendDataDic.Clear();
        var table = new TabFileEx(bytes, tableName);
        for (var row = 2; row <= table.Rows; row++)
        {
            var parts = table.GetString(row, "GDPL").Split(',');
            if (parts.Length < 4)
            {
                throw new InvalidDataException($"{tableName} row {row}: \"GDPL\" needs four numbers");
            }

            var gdpl = new ItemIndex(Parse(parts[0]), Parse(parts[1]), Parse(parts[2]), Parse(parts[3]));
            _extendDataDic[table.GetInt32(row, "CostID")] = new BagExtendData(
                ItemIndex.Empty, table.GetInt32(row, "Count"), table.GetInt32(row, "Price"), table.GetInt32(row, "ExtendCount"),
                table.GetInt32(row, "BagType"), table.GetInt32(row, "IsVipLimit"), table.GetInt32(row, "VipLimit"), gdpl);
        }
    }

    public BagExtendData GetResetData(int costId) => _extendDataDic.GetValueOrDefault(costId);

    private static int Parse(string text) => int.Parse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);

    private static void PourInto(ItemRoom room, byte roomType, Item source, int i, int j, int b)
    {
        var items = ItemManager.Instance;
        for (var y = j; y < room.maxHeight; y++)
        {
            for (var x = y == j ? i + 1 : 0; x < room.maxWidth; x++)
            {
                if (items.GetItemByID(room.GetCell(x, y)) is not { Config: BASICPROP_OTHER config } target)
                {
                    continue;
                }

                var c = _itemNumDic.GetValueOrDefault(target.Id);
                if (c < 1 || !source.CanStack(target) || c == config.nStackMax)
                {
                    continue;
                }

                _stackItems.Add(new StackItem
                {
                    byPickRoom = roomType, byPickX = (byte)i, byPickY = (byte)j,
                    byDropRoom = roomType, byDropX = (byte)x, byDropY = (byte)y,
                });
                var free = config.nStackMax - c;
                if (free >= b)
                {
                    _itemNumDic.Remove(source.Id);
                    _itemNumDic[target.Id] = c + b;
                    return;
                }

                b = unchecked((ushort)(b - free));
                _itemNumDic[source.Id] = b;
                _itemNumDic[target.Id] = config.nStackMax;
            }
        }
    }

    private void CollectSortItems(ItemRoom room)
    {
        var items = ItemManager.Instance;
        for (var y = 0; y < room.maxHeight; y++)
        {
            for (var x = 0; x < room.maxWidth; x++)
            {
                // A stack that the merges pour away whole is gone once the server has applied them.
                if (items.GetItemByID(room.GetCell(x, y)) is not { } item || !_itemNumDic.ContainsKey(item.Id))
                {
                    continue;
                }

                if (item.BagSortIndex < 0 || item.BagSortIndex >= _bagSortData.Count)
                {
                    _sortItems.Add(item);
                }
                else
                {
                    _bagSortData[item.BagSortIndex].AddItem(item);
                }

                _srcPos[item.Id] = new ItemPos((int)ITEM_ROOM.MAINBAG, x, y);
                _cellIds[(y * room.maxWidth) + x] = item.Id;
            }
        }

        foreach (var group in _bagSortData)
        {
            group.SortItems();
            group.CopyToAndReset(_sortItems);
        }
    }

    private static void PlanSwitches(int width)
    {
        for (var k = 0; k < _sortItems.Count; k++)
        {
            var id = _sortItems[k].Id;
            var p = _srcPos[id];
            var target = new ItemPos((int)ITEM_ROOM.MAINBAG, k % width, k / width);
            _srcPos.Remove(id);
            if (p == target)
            {
                continue;
            }

            _switches.Add(new Switch
            {
                byPickRoom = (byte)ITEM_ROOM.MAINBAG, byPickX = (byte)p.x, byPickY = (byte)p.y,
                byDropRoom = (byte)ITEM_ROOM.MAINBAG, byDropX = (byte)target.x, byDropY = (byte)target.y,
            });
            var occupant = _cellIds[k];
            if (occupant != 0)
            {
                _srcPos[occupant] = p;
            }

            _cellIds[(p.y * width) + p.x] = occupant;
            _cellIds[k] = id;
        }
    }

    /// <summary>A later load (a client started again in the process) replaces the groups of the earlier one.</summary>
    internal void LoadBagSortData(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        _bagSortData.Clear();
        for (var row = FirstRow; row <= table.Rows; row++)
        {
            var filter = new ItemIndex(
                table.GetInt32(row, "Genre", 0), table.GetInt32(row, "DetailType", 0), table.GetInt32(row, "ParticularType", 0), table.GetInt32(row, "Level", 0));
            var number = table.GetInt32(row, "Group", 0);
            var group = _bagSortData.Find(g => g.Group == number);
            if (group is null)
            {
                group = new BagSortData { Group = number };
                _bagSortData.Add(group);
            }

            group.Indexs.Add(filter);
            if (group.Indexs.Count == 1)
            {
                group.GSortMode = table.GetInt32(row, "GSortMode", 0);
                group.DSortMode = table.GetInt32(row, "DSortMode", 0);
                group.PSortMode = table.GetInt32(row, "PSortMode", 0);
                group.LSortMode = table.GetInt32(row, "LSortMode", 0);
                group.QSortMode = table.GetInt32(row, "QSortMode", 0);
            }
        }
    }

    /// <summary>One sort group: its filters, its number and the mode of each key (below 0 left out, 0 ascending, above 0 descending).</summary>
    public sealed class BagSortData
    {
        private readonly List<Item> _itemList = new();

        public List<ItemIndex> Indexs { get; } = new();

        public int Group { get; set; }

        public int GSortMode { get; set; }

        public int DSortMode { get; set; }

        public int PSortMode { get; set; }

        public int LSortMode { get; set; }

        public int QSortMode { get; set; }

        public IReadOnlyList<Item> mItemList => _itemList;

        public void AddItem(Item item) => _itemList.Add(item);

        public void SortItems()
        {
            if (_itemList.Count > 1)
            {
                _itemList.Sort(Compare);
            }
        }

        public void CopyToAndReset(List<Item> list)
        {
            list.AddRange(_itemList);
            _itemList.Clear();
        }

        public bool IsMatch(ItemIndex index) => Indexs.Exists(filter => ItemIndex.FuzzyMatch(filter, index));

        /// <summary>Genre, detail, particular, level and quality under their modes, then the id ascending.</summary>
        public int Compare(Item x, Item y) =>
            Key(x.Index.nGenre, y.Index.nGenre, GSortMode)
            ?? Key(x.Index.nDetailType, y.Index.nDetailType, DSortMode)
            ?? Key(x.Index.nParticular, y.Index.nParticular, PSortMode)
            ?? Key(x.Index.nLevel, y.Index.nLevel, LSortMode)
            ?? Key(x.Config?.mPropQuality ?? 0, y.Config?.mPropQuality ?? 0, QSortMode)
            ?? x.Id.CompareTo(y.Id);

        private static int? Key(int x, int y, int mode)
        {
            if (mode < 0 || x == y)
            {
                return null;
            }

            var order = x < y ? -1 : 1;
            return mode > 0 ? -order : order;
        }
    }

    /// <summary>A depot-extension record of one cost id.</summary>
    public readonly record struct BagExtendData(
        ItemIndex indexDepot, int cost, int price, int extendCount, int bagType, int isVipLimit, int vipLimit, ItemIndex gdpl);
}
