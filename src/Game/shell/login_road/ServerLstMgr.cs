using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Net.Connection;
using Client.Shell.Boot;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Web;
using CoreUtils = Client.Core.Utils.Utils;

namespace Client.Shell.LoginRoad;

/// <summary>
/// The game's server list: fetched from the web backend (three attempts alternating the main and the fallback
/// base), built into physical and virtual servers, a selection made, the account's own servers fetched, and the
/// last server of each account remembered in the preference store. One for the process.
/// </summary>
public sealed class ServerLstMgr
{
    public const int RequestAttempts = 3;

    private const string DefaultClientVersion = "1.1.0";

    private static ServerLstMgr? _instance;
    private static string _serverListUrlFormat = "/client/servers/vlist/{0}/{1}";
    private static string _myServerUrlFormat = "/client/servers/my_server/get?account={0}&sdkid={1}";
    private static string _lastLoginKey = "LastLoginKey_N1";
    private static string _lastUserAccountKey = "LastUserAccountKey_N1";
    private static Func<string, int> _string2Version = static text => CoreUtils.String2Version(text, 100);

    public static ServerLstMgr Instance => _instance ??= new ServerLstMgr();

    /// <summary>The list's path after the base: {0} the SDK id, {1} the channel code.</summary>
    public static string ServerListUrlFormat
    {
        get => _serverListUrlFormat;
        set => _serverListUrlFormat = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The path of the account's servers after the web-backend base: {0} the account, {1} the SDK id.</summary>
    public static string MyServerUrlFormat
    {
        get => _myServerUrlFormat;
        set => _myServerUrlFormat = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string LastLoginKey
    {
        get => _lastLoginKey;
        set => _lastLoginKey = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string LastUserAccountKey
    {
        get => _lastUserAccountKey;
        set => _lastUserAccountKey = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A version text as one number, two decimal digits a part: "1.2.3" is 10203.</summary>
    public static Func<string, int> String2Version
    {
        get => _string2Version;
        set => _string2Version = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Dictionary<int, RegionServerInfo> mRegionServerDic { get; } = [];

    public Dictionary<int, ServerInfo> mServerInfoDic { get; } = [];

    /// <summary>The next list request goes to the fallback base; it carries over between requests.</summary>
    public bool bUseBakAddress { get; set; }

    public ServerInfo? CurServerInfo { get; set; }

    /// <summary>The virtual ids that are recommended and open to this client version.</summary>
    public List<int> RecommendLst { get; } = [];

    /// <summary>The virtual ids where the account has roles.</summary>
    public List<int> MyServersList { get; } = [];

    public int LastLoginServerId { get; set; }

    public string? CurrentServerUrl { get; set; }

    /// <summary>How long one request may take; a backend that stalls counts as a failed attempt.</summary>
    internal TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    private static GameLogin? Login => GameClient.Instance?.Login;

    private static GameInit Boot =>
        GameInit.Instance ?? throw new InvalidOperationException("the server list needs the boot object to run its requests");

    /// <summary>Starts the list sequence on the boot object.</summary>
    public void RequestServerLst() => Boot.StartRoutine(DoRequestServerLst());

    public IEnumerator DoRequestServerLst()
    {
        for (var attemptsLeft = RequestAttempts; attemptsLeft > 0; attemptsLeft--)
        {
            var baseUrl = (bUseBakAddress ? EditionConfig.ServerLstBakeUrl : EditionConfig.ServerLstUrl) ?? string.Empty;
            var init = GameInit.Instance;
            CurrentServerUrl = baseUrl + string.Format(
                CultureInfo.InvariantCulture,
                ServerListUrlFormat,
                Uri.EscapeDataString(PwNetAgent.Instance?.SdkId ?? string.Empty),
                Uri.EscapeDataString(init?.ChannelCode ?? GameInit.DefaultChannelCode));
            Log.Info(CurrentServerUrl);
            Log.Info("Request server list " + CurrentServerUrl);
            var request = TryNewRequest(CurrentServerUrl, out var refused);
            if (request is null)
            {
                Log.Error("request url:{0} failed,error:{1}", CurrentServerUrl, refused);
            }
            else
            {
                using (request)
                {
                    yield return request.Send();
                    if (request.Result != WebRequestResult.Success)
                    {
                        Log.Error("request url:{0} failed,error:{1}", CurrentServerUrl, request.Error);
                    }
                    else if (TakeServerLst(request.Text))
                    {
                        Messenger<bool>.Broadcast(MessengerKeyDefine.Key_GetSvrLstState, true);
                        yield break;
                    }
                }
            }

            bUseBakAddress = !bUseBakAddress;
        }

        Messenger<bool>.Broadcast(MessengerKeyDefine.Key_GetSvrLstState, false);
    }

    /// <summary>
    /// Replaces the servers with those of the list and selects one: the one selected before, else the account's
    /// last one, else a recommended one, else the last one this client may enter. An unreadable physical server
    /// ends the parse with what was read before kept and nothing selected; the failure is logged and thrown.
    /// </summary>
    public void SetServerLst(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        mRegionServerDic.Clear();
        mServerInfoDic.Clear();
        RecommendLst.Clear();
        var clientVersion = String2Version(GameInit.Instance?.Version ?? DefaultClientVersion);
        var fallbackId = 0;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("The server list is not a JSON array; it lists no server.");
            }
            else
            {
                foreach (var element in document.RootElement.EnumerateArray())
                {
                    if (element.ValueKind == JsonValueKind.Object && AddServer(element, clientVersion) is { } server)
                    {
                        fallbackId = server.VirtualId;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Error("Parse server list failed.");
            Log.Exception(e);
            throw new InvalidDataException("Parse server list failed.", e);
        }

        if (CurServerInfo is { } current)
        {
            SetCurServerInfo(current.VirtualId);
        }
        else if (LastLoginServerId > 0)
        {
            SetCurServerInfo(LastLoginServerId);
        }

        if (CurServerInfo is not null)
        {
            return;
        }

        if (RecommendLst.Count > 0)
        {
            fallbackId = RecommendLst[Random.Shared.Next(RecommendLst.Count)];
        }

        SetCurServerInfo(fallbackId);
    }

    public void SetCurServerInfo(int virtualId)
    {
        CurServerInfo = GetServerInfo(virtualId);
        Messenger.Broadcast(MessengerKeyDefine.Key_SelectServerChange);
    }

    public ServerInfo? GetServerInfo(int virtualId) => mServerInfoDic.GetValueOrDefault(virtualId);

    public RegionServerInfo? GetRegionServer(int serverId) => mRegionServerDic.GetValueOrDefault(serverId);

    /// <summary>The physical servers with a virtual server this client version may enter, by display index.</summary>
    public List<RegionServerInfo> GetRegionServers(int maxVersion)
    {
        var servers = new List<RegionServerInfo>(mRegionServerDic.Count);
        foreach (var server in mRegionServerDic.Values)
        {
            if (server.MinVersion <= maxVersion)
            {
                servers.Add(server);
            }
        }

        servers.Sort(static (a, b) => a.ClientIndex.CompareTo(b.ClientIndex));
        return servers;
    }

    /// <summary>
    /// Fetches the servers where the account has roles. The account and the SDK id (which may be the token) are
    /// escaped into the query, and a failure is logged without the query.
    /// </summary>
    public void RequestMyServerLst()
    {
        var login = Login;
        var userId = login?.UserId ?? string.Empty;
        var token = login?.Token ?? string.Empty;
        var sdk = GameInit.Instance?.SdkType ?? SdkType.ZeDev;
        var (account, sdkId) = token.Length == 0
            ? (userId, SdkTypeConvertor.ToName(sdk))
            : (userId + "@" + sdk.ToString().ToLowerInvariant().Replace("at_", string.Empty, StringComparison.Ordinal), token);
        if (account.Length == 0)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_SvrLstReady);
            return;
        }

        var url = EditionConfig.PermissionUrl + string.Format(
            CultureInfo.InvariantCulture, MyServerUrlFormat, Uri.EscapeDataString(account), Uri.EscapeDataString(sdkId));
        var request = NewRequest(url);
        Boot.StartRoutine(LoadMyServerLst(request));
    }

    /// <summary>Whether the account has a role on the selected server, merged physical servers counting as one.</summary>
    public bool IsCurSelServerLogined()
    {
        if (CurServerInfo is not { } current)
        {
            return false;
        }

        if (MyServersList.Contains(current.VirtualId))
        {
            return true;
        }

        var merged = current.RegionServer?.MergeServerId ?? 0;
        if (merged <= 0)
        {
            return false;
        }

        foreach (var id in MyServersList)
        {
            if (GetServerInfo(id)?.RegionServer is { } region && (region.ServerId == merged || region.MergeServerId == merged))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The account's remembered server; a record that cannot be read leaves <see cref="LastLoginServerId"/> as it is.</summary>
    public void ReadLastLoginInfo()
    {
        var text = Host.Current?.Preferences?.GetString(LastLoginKey) ?? string.Empty;
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(Login?.UserId ?? string.Empty, out var value)
                && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var id))
            {
                LastLoginServerId = id;
            }
        }
        catch (JsonException)
        {
            // A broken record is ignored here; the next write replaces it.
        }
    }

    /// <summary>Remembers the selected server for the account; a stored record that cannot be read is wiped instead.</summary>
    public void WriteLastLoginInfo()
    {
        var userId = Login?.UserId ?? string.Empty;
        if (CurServerInfo is not { } current || userId.Length == 0)
        {
            return;
        }

        var preferences = Host.Current?.Preferences
            ?? throw new InvalidOperationException("there is no preference store to remember the last server in");
        var stored = preferences.GetString(LastLoginKey);
        var record = stored.Length == 0 ? new JsonObject() : ReadObject(stored);
        string text;
        if (record is null)
        {
            text = string.Empty;
        }
        else
        {
            record[userId] = current.VirtualId;
            text = record.ToJsonString();
        }

        preferences.SetString(LastUserAccountKey, userId);
        preferences.SetString(LastLoginKey, text);
        preferences.Save();
    }

    /// <summary>The account that logged in last; "" when none is remembered.</summary>
    public string LastAccount() => Host.Current?.Preferences?.GetString(LastUserAccountKey) ?? string.Empty;

    /// <summary>Forgets the process's manager, so the next use starts from the initial values.</summary>
    internal static void Reset() => _instance = null;

    private static JsonObject? ReadObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A backend request; the address must be a network one, so a base left empty never reads a local file.</summary>
    private WebRequest NewRequest(string url)
    {
        WebAddress.ParseNetwork(url);
        var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout;
        return request;
    }

    private WebRequest? TryNewRequest(string url, out string? refused)
    {
        refused = null;
        try
        {
            return NewRequest(url);
        }
        catch (ArgumentException e)
        {
            refused = e.Message;
            return null;
        }
    }

    /// <summary>The servers of one element: its physical server (read at its first element) and its virtual server.</summary>
    private ServerInfo? AddServer(JsonElement element, int clientVersion)
    {
        if (!ServerJson.Int(element, "server_id", out var serverId))
        {
            throw new InvalidDataException("A server of the list has no integer \"server_id\".");
        }

        if (!mRegionServerDic.TryGetValue(serverId, out var region))
        {
            region = RegionServerInfo.ParseFromJson(element)
                ?? throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "The physical server {0} of the list cannot be read.", serverId));
            mRegionServerDic.Add(serverId, region);
        }

        if (region.AddServerInfo(element) is not { } server)
        {
            return null;
        }

        mServerInfoDic[server.VirtualId] = server;
        if (server.Version > clientVersion)
        {
            return null;
        }

        if (server.IsRecommend)
        {
            RecommendLst.Add(server.VirtualId);
        }

        return server;
    }

    /// <summary>The steps after a fetched list; one that fails fails the attempt, its cause logged.</summary>
    private bool TakeServerLst(string text)
    {
        try
        {
            ReadLastLoginInfo();
            SetServerLst(text);
            RequestMyServerLst();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Log.Error((e.InnerException ?? e).Message);
            return false;
        }
    }

    private IEnumerator LoadMyServerLst(WebRequest request)
    {
        using (request)
        {
            yield return request.Send();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error("LoadMyServerLst failed:" + WebAddress.Redact(new Uri(request.Url)) + ",Error:" + request.Error);
                yield break;
            }

            if (!TakeMyServers(request.Text))
            {
                yield break;
            }
        }

        Messenger.Broadcast(MessengerKeyDefine.Key_SvrLstReady);
    }

    /// <summary>Reads the whole answer before it replaces the account's servers, so a broken one changes nothing.</summary>
    private bool TakeMyServers(string text)
    {
        var camps = new List<int>();
        int entries;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("The account's servers are not a JSON array.");
            }

            entries = document.RootElement.GetArrayLength();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object || !ServerJson.Int(element, "camp", out var camp))
                {
                    throw new InvalidDataException("An entry of the account's servers has no integer \"camp\".");
                }

                if (mServerInfoDic.ContainsKey(camp) && !camps.Contains(camp))
                {
                    camps.Add(camp);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Error((e.InnerException ?? e).Message);
            return false;
        }

        MyServersList.Clear();
        MyServersList.AddRange(camps);
        if (entries > 0 && MyServersList.Count > 0 && (CurServerInfo is null || !MyServersList.Contains(CurServerInfo.VirtualId)))
        {
            SetCurServerInfo(MyServersList[0]);
        }

        return true;
    }
}
