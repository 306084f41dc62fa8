namespace Client.Player;

/// <summary>One grid of cells holding item ids, with the part of it in use and the number of usable cells.</summary>
public sealed class ItemRoom
{
    private uint[,] _items = new uint[0, 0];

    public int maxWidth { get; private set; }

    public int maxHeight { get; private set; }

    public int width { get; private set; }

    public int height { get; private set; }

    public int canUseNum { get; private set; }

    /// <summary>Non-empty cells of the whole grid, also those outside the part in use.</summary>
    public int UsedCount { get; private set; }

    /// <summary>A negative width or height is the maximum; a negative usable count is the whole grid.</summary>
    public void Init(int maxWidth, int maxHeight, int width, int height, int canUseNum)
    {
        this.maxWidth = maxWidth;
        this.maxHeight = maxHeight;
        this.width = width < 0 ? maxWidth : width;
        this.height = height < 0 ? maxHeight : height;
        _items = new uint[Math.Max(0, maxWidth), Math.Max(0, maxHeight)];
        this.canUseNum = canUseNum < 0 ? maxWidth * maxHeight : canUseNum;
        UsedCount = 0;
    }

    /// <summary>0 outside the part in use.</summary>
    public uint GetCell(int x, int y) => InUse(x, y) ? _items[x, y] : 0;

    public bool SetCell(uint id, int x, int y)
    {
        if (!InUse(x, y))
        {
            return false;
        }

        var old = _items[x, y];
        if (old == 0 && id != 0)
        {
            UsedCount++;
        }
        else if (old != 0 && id == 0)
        {
            UsedCount--;
        }

        _items[x, y] = id;
        return true;
    }

    /// <summary>Empties the cell only when it holds this id.</summary>
    public bool PickItem(uint id, int x, int y) => id != 0 && GetCell(x, y) == id && SetCell(0, x, y);

    /// <summary>Stores the id only in an empty cell.</summary>
    public bool DropItem(uint id, int x, int y) => id != 0 && InUse(x, y) && GetCell(x, y) == 0 && SetCell(id, x, y);

    public bool CanResize(int w, int h) => w >= 0 && w <= maxWidth && h >= 0 && h <= maxHeight;

    public bool Resize(int w, int h)
    {
        if (!CanResize(w, h))
        {
            return false;
        }

        width = w;
        height = h;
        return true;
    }

    public int GetCanUseNum() => canUseNum;

    /// <summary>
    /// Full rows of the new count become the part in use. A count whose rows the grid does not have is refused and
    /// changes nothing, so the free count never counts cells that do not exist.
    /// </summary>
    public bool SetCanUseNum(int n)
    {
        var rows = maxWidth == 0 ? 0 : n / maxWidth;
        if (maxWidth < 0 || rows < 0 || rows > maxHeight)
        {
            return false;
        }

        canUseNum = n;
        width = maxWidth;
        height = rows;
        return true;
    }

    /// <summary>Non-empty cells within the part in use.</summary>
    public int CountUsed()
    {
        var used = 0;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                if (_items[x, y] != 0)
                {
                    used++;
                }
            }
        }

        return used;
    }

    public int CountFree() => canUseNum - CountUsed();

    /// <summary>Empties every cell of the grid; the sizes stay.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        UsedCount = 0;
    }

    private bool InUse(int x, int y) => x >= 0 && y >= 0 && x < width && y < height;
}
