using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Web;

namespace Updater;

/// <summary>
/// The check of the installed app against an app-version file, and the remind-once-a-day record. Nothing in the
/// client calls them; they are offered to the shell and the scripts.
/// </summary>
public sealed partial class ResUpdateMgr
{
    public const string AppVerRemindKey = "appVerRemind";

    private readonly List<string> _appDownloadUrlList = [];
    private string _appIdentifier = string.Empty;

    public int ForceInstallAppVersion { get; set; }

    public int RemindInstallAppVersion { get; set; }

    public int NewAppVersion { get; set; }

    public JsonObject? AppVersionJsonData { get; set; }

    public string NewAppMd5 { get; set; } = string.Empty;

    public long NewAppSize { get; set; }

    public string NewAppSummary { get; set; } = string.Empty;

    public string Installer { get; set; } = string.Empty;

    public IReadOnlyList<string> AppDownloadUrls => _appDownloadUrlList;

    public bool NeedForceInstallApp => OrgVersion < ForceInstallAppVersion;

    public bool NeedRemindInstallApp => OrgVersion < RemindInstallAppVersion;

    public bool HasNewAppToInstall => OrgVersion < NewAppVersion;

    /// <summary>
    /// Fetches and reads the app-version file; the result comes once the message-box window exists. A missing file
    /// (404) counts as success with an empty record; every other failure is false, and nothing throws to the caller.
    /// </summary>
    public void RequestAppVersion(string appVerUrl, string identifier, Action<bool>? funcResult)
    {
        _appIdentifier = identifier ?? string.Empty;
        Boot.StartRoutine(AppVersionRoutine(appVerUrl, funcResult));
    }

    /// <summary>Reads an app-version file into the record; false, logged, when it is not one or names another app.</summary>
    public bool ParseAppVersion(string text)
    {
        try
        {
            var json = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("The app-version file is not a JSON object.");
            var identifier = Required(json, "identifier").GetValue<string>();
            if (_appIdentifier.Length == 0)
            {
                _appIdentifier = InstalledAppIdentifier;
            }

            if (identifier != _appIdentifier)
            {
                Log.Error("error app version file, identifier:{0}, target:{1}", identifier, _appIdentifier);
                return false;
            }

            Log.Info("identifier: " + identifier);
            AppVersionJsonData = json;
            ForceInstallAppVersion = GetJsonInt(json, "forceVersion");
            RemindInstallAppVersion = GetJsonInt(json, "remindVersion");
            NewAppVersion = GetJsonInt(json, "newVersion");
            NewAppMd5 = GetJsonString(json, "md5");
            NewAppSummary = GetJsonString(json, "summary");
            Installer = GetJsonString(json, "installer");
            NewAppSize = json["size"] is { } size ? size.GetValue<long>() : 0;
            _appDownloadUrlList.Clear();
            if (json["downloadUrl"] is { } urls)
            {
                foreach (var url in urls.AsArray())
                {
                    var address = url?.GetValue<string>() ?? string.Empty;
                    if (address.Length > 0)
                    {
                        _appDownloadUrlList.Add(address);
                    }
                }
            }

            return true;
        }
        catch (Exception e) when (IsBadData(e))
        {
            Log.Error("parse app version error!");
            return false;
        }
    }

    /// <summary>One of the download addresses; with several, the same engine second gives the same choice.</summary>
    public string GetAppDownloadUrl() => _appDownloadUrlList.Count switch
    {
        0 => string.Empty,
        1 => _appDownloadUrlList[0],
        _ => _appDownloadUrlList[new Random((int)Time.UnscaledElapsed).Next(_appDownloadUrlList.Count)],
    };

    public void ClearAppVersionInfo()
    {
        (NewAppVersion, ForceInstallAppVersion, RemindInstallAppVersion, NewAppSize) = (0, 0, 0, 0);
        AppVersionJsonData = null;
        (NewAppMd5, NewAppSummary) = (string.Empty, string.Empty);
        _appDownloadUrlList.Clear();
    }

    public bool IsRemindToday() => (Host.Current?.Preferences?.GetString(AppVerRemindKey) ?? string.Empty) == TodayText;

    public void RecordRemindVer()
    {
        var preferences = Host.Current?.Preferences
            ?? throw new InvalidOperationException("There is no preference store to keep the app-version reminder in.");
        preferences.SetString(AppVerRemindKey, TodayText);
        preferences.Save();
    }

    /// <summary>A GET of the address as it stands; the response text, or "" on any failure.</summary>
    public void RequestVerDesc(string url, Action<string>? funcResult) => Boot.StartRoutine(VerDescRoutine(url, funcResult));

    private string TodayText =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), RemindInstallAppVersion);

    // The platform layer names no package identifier, so the app is known by its entry assembly's name.
    private static string InstalledAppIdentifier => Assembly.GetEntryAssembly()?.GetName().Name ?? string.Empty;

    private IEnumerator AppVersionRoutine(string appVerUrl, Action<bool>? funcResult)
    {
        var request = TryGet(appVerUrl);
        if (request is null)
        {
            ClearAppVersionInfo();
            funcResult?.Invoke(false);
            yield break;
        }

        using (request)
        {
            yield return request.Send();
            ClearAppVersionInfo();
            while (!BootAccess.HasMessageBox)
            {
                yield return Wait.NextFrame;
            }

            var result = request.Result switch
            {
                WebRequestResult.ProtocolError => request.ResponseCode == 404,
                WebRequestResult.ConnectionError => false,
                _ => ParseAppVersion(request.Text),
            };
            funcResult?.Invoke(result);
        }
    }

    private static IEnumerator VerDescRoutine(string url, Action<string>? funcResult)
    {
        using var request = TryGet(url);
        if (request is not null)
        {
            yield return request.Send();
        }

        funcResult?.Invoke(request?.Result == WebRequestResult.Success ? request.Text : string.Empty);
    }

    /// <summary>A GET of an address that passes the transport rule, or null (logged) for one that does not.</summary>
    private static WebRequest? TryGet(string url)
    {
        try
        {
            return WebRequest.Get(url);
        }
        catch (ArgumentException refused)
        {
            Log.Error("refused address: " + refused.Message);
            return null;
        }
    }
}
