/*
 * Feeds a generated JSON server list to the ServerLstMgr singleton. Setup builds the text once, so
 * the benchmarks pay for reading it but not for writing it. Both start by clearing the current
 * server and setting the list; the difference between their times is the cost of listing regions
 * and counting groups.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Client.Shell.LoginRoad;

namespace Game.Bench.Shell;

/// <summary>
/// A large server list: 2,000 virtual servers on 200 physical servers parsed and a server selected, then the
/// physical servers listed and the display groups of each physical server counted, as the server window does.
/// </summary>
[MemoryDiagnoser]
public class ServerListBench
{
    private const int PhysicalServers = 200;
    private const int VirtualServersEach = 10;
    private const int ClientVersion = 10100;

    private string _list = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var list = new JsonArray();
        for (var s = 1; s <= PhysicalServers; s++)
        {
            for (var v = 0; v < VirtualServersEach; v++)
            {
                // Ids stay unique while a physical server has at most 100 virtual ones: server 1
                // gets 100 to 109, server 200 gets 20000 to 20009.
                var id = (s * 100) + v;
                list.Add(new JsonObject
                {
                    ["server_id"] = s,
                    ["merge_server_id"] = 0,
                    ["server_internal_name"] = "s" + s,
                    ["client_name"] = "Server " + s,
                    ["client_index"] = s,
                    ["internet_ip"] = "10.0." + (s / 256) + "." + (s % 256),
                    ["internet_port"] = 7000 + s,
                    ["ws_domain"] = "gw" + s + ".example",
                    ["ws_port"] = 8000 + s,
                    ["ws_ssl"] = 1,
                    ["virtual_id"] = id,
                    ["virtual_internal_name"] = "zone-" + id,
                    ["client_virtual_index"] = ((s - 1) * VirtualServersEach) + v + 1,
                    ["client_virtual_name"] = "Zone " + id,
                    ["is_recommend"] = v == 0 ? 1 : 0,
                    ["open_status"] = 1,
                    ["version_info"] = v == 9 ? "1.2.0" : "1.1.0",
                });
            }
        }

        _list = list.ToJsonString();
    }

    /// <summary>
    /// The manager is a shared instance, so its list is dropped when the benchmark ends.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => ServerLstMgr.Reset();

    [Benchmark]
    public int Set_list_then_region_servers_and_groups()
    {
        var manager = ServerLstMgr.Instance;
        // Clears the choice left by the previous call, so that each call selects a server from the
        // same starting point.
        manager.CurServerInfo = null;
        manager.SetServerLst(_list);
        var groups = 0;
        foreach (var region in manager.GetRegionServers(ClientVersion))
        {
            // The counts are summed and returned so that the work has a result that is used.
            groups += region.GetGroupList(ClientVersion, 10).Count;
        }

        return groups;
    }

    [Benchmark]
    public int Set_list_only()
    {
        var manager = ServerLstMgr.Instance;
        manager.CurServerInfo = null;
        manager.SetServerLst(_list);
        return manager.mServerInfoDic.Count;
    }
}
