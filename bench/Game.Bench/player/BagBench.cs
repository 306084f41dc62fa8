using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Player;
using Google.Protobuf;
using Kprotocol;

namespace Game.Bench.Player;

/// <summary>
/// Sorting a full main bag (300 cells of 40 kinds, stack maximum 10, in 10 sort groups): the stacking pass, the
/// sort and the move plan, without a connection, so the two requests are built but not sent; and the item-sync
/// handler for one item, a re-sync of a known id as the player sync sends it.
/// </summary>
[MemoryDiagnoser]
public class BagBench
{
    private const int Cells = ItemDefine.MainBagRoomWidth * ItemDefine.MainBagRoomHeight;
    private const int Groups = 10;
    private const int KindsPerGroup = 4;

    private byte[] _sync = [];

    [GlobalSetup]
    public void Setup()
    {
        var kinds = new StringBuilder("Genre\tDetailType\tParticularType\tLevel\tName\tNameColor\tStack\nint\tint\tint\tint\tstring\tstring\tint\n");
        var groups = new StringBuilder("Genre\tDetailType\tParticularType\tLevel\tGroup\tGSortMode\tDSortMode\tPSortMode\tLSortMode\tQSortMode\n"
            + "int\tint\tint\tint\tint\tint\tint\tint\tint\tint\n");
        for (var detail = 1; detail <= Groups; detail++)
        {
            groups.Append(FormattableString.Invariant($"18\t{800 + detail}\t-1\t-1\t{detail}\t0\t0\t{detail % 2}\t0\t1\n"));
            for (var particular = 1; particular <= KindsPerGroup; particular++)
            {
                kinds.Append(FormattableString.Invariant($"18\t{800 + detail}\t{particular}\t1\tkind\t{(particular % 2 == 0 ? "blue" : "green")}\t10\n"));
            }
        }

        ItemSetting.Load("taskquest", Encoding.UTF8.GetBytes(kinds.ToString()));
        BagInfo.LoadTable("BagSort", Encoding.UTF8.GetBytes(groups.ToString()));
        var random = new Random(300);
        for (var cell = 0; cell < Cells; cell++)
        {
            ItemProtocol.s2c_syncitem(Sync((uint)(cell + 1), 801 + random.Next(Groups), 1 + random.Next(KindsPerGroup), cell, 1 + random.Next(10)));
        }

        _sync = Sync(1, 801, 1, 0, 3);
    }

    [Benchmark]
    public void SortBag() => BagInfo.Instance.SortBag();

    [Benchmark]
    public void SyncItem() => ItemProtocol.s2c_syncitem(_sync);

    private static byte[] Sync(uint id, int detail, int particular, int cell, int count) => new KITEM_SYNC
    {
        ExtInfo = new KITEM_EXTINFO { Room = 0, X = (uint)(cell % ItemDefine.MainBagRoomWidth), Y = (uint)(cell / ItemDefine.MainBagRoomWidth) },
        ItemInfo = new KVIEWITEMINFO { Id = id, Genre = 18, Detail = (uint)detail, Particular = (uint)particular, Level = 1, Count = (uint)count },
    }.ToByteArray();
}
