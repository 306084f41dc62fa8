/*
 * Builds a tab-separated table of 5000 records in memory once, then measures indexing those bytes
 * alone, and indexing them plus reading all five columns of each record.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Core.Table;

namespace Game.Bench.Core;

[MemoryDiagnoser]
public class TabFileExBench
{
    private const int DataRows = 5000;
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("Id\tName\tLevel\tPower\tDesc\n\n");
        for (var i = 0; i < DataRows; i++)
        {
            // The doubled backslash writes a literal backslash and n, so each record stays on one
            // line of the text.
            text.Append(i).Append("\titem_").Append(i).Append('\t').Append(i % 90).Append('\t')
                .Append(i * 0.25f).Append("\tA short description\\nwith two lines\r\n");
        }

        bytes = Encoding.UTF8.GetBytes(text.ToString());
    }

    [Benchmark]
    public int Index_table() => new TabFileEx(bytes, "item").Rows;

    [Benchmark]
    public long Index_and_read_every_row()
    {
        var table = new TabFileEx(bytes, "item");
        long total = 0;
        // The header and the blank line take rows 1 and 2, so row 3 holds Id 0.
        for (var row = 3; row <= table.Rows; row++)
        {
            total += table.GetInt32(row, "Id") + table.GetInt32(row, "Level") + (long)table.GetFloat(row, "Power");
            total += table.GetString(row, "Name").Length + table.GetString(row, "Desc").Length;
        }

        return total;
    }
}
