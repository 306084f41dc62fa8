/*
 * Loads portrait pictures for texture widgets and follows the review of the player's own photo.
 * LoadHeadPortrait finds or creates the shared record of a portrait id and attaches the widget to
 * it; nothing is fetched at that point. DownloadStep later drives the records, which get their
 * requests from DownloadRequest and have successful answers judged by SaveFile. PictureIdleSweep
 * lets records without widgets empty themselves, while AuditCheckStep polls the service as long as
 * the own photo is under review. That poll also goes through SaveFile, so either path can write
 * the cache and change the review state.
 */
using System.Collections;
using Client.Core.Messenger;
using Client.Core.Utils;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;

namespace Client.Social;

// Portrait pictures: records shared by widgets, their downloads and cache files, the idle release and the review state.
public sealed partial class HeadPortraitMgr
{
    public const float PortraitIdleSweepSeconds = 5f;

    /// <summary>The largest width or height of a portrait picture taken.</summary>
    public const int MaxPortraitSide = 2048;

    private double _portraitInfoLastCheckTime;
    /// <summary>
    /// Real time from which AuditCheckStep measures its interval; a finished upload and an "audit"
    /// header for the own portrait move it forward as well.
    /// </summary>
    private double _lastAuditStateCheckTime;
    private bool _auditState;
    private bool _auditCheckRunning;
    /// <summary>
    /// The own portrait id at the last attach, so attaching again with the same id does not restart
    /// the review check.
    /// </summary>
    private string _myPortraitId = string.Empty;

    /// <summary>The own photo is under review.</summary>
    public bool IsMyHeadPortraitAuditing
    {
        get => _auditState;
        set
        {
            if (value == _auditState)
            {
                return;
            }

            _auditState = value;
            // Starting a review puts the audit version one ahead, and ending it brings the current
            // version level: from 3 and 3, true gives 3 and 4, then false gives 4 and 4. An audit
            // version that already differs is not raised again.
            if (value && MyPortraitVersion == MyPortraitAuditVersion)
            {
                MyPortraitAuditVersion++;
            }
            else if (!value && MyPortraitVersion != MyPortraitAuditVersion)
            {
                MyPortraitVersion = MyPortraitAuditVersion;
            }

            Messenger.Broadcast(MessengerKeyDefine.Key_HeadPortraitAuditStateChange);
        }
    }

    public HeadPortraitContext? LoadHeadPortrait(string identifier, UITexture textureWidget, Action? completeFunc) =>
        _portraitDataDic.TryGetValue(identifier, out var data)
            ? LoadHeadPortrait(data.UUID, data.PortraitVersion, textureWidget, completeFunc)
            : null;

    public HeadPortraitContext LoadHeadPortrait(string portraitId, int version, UITexture textureWidget, Action? completeFunc)
    {
        ArgumentNullException.ThrowIfNull(portraitId);
        ArgumentNullException.ThrowIfNull(textureWidget);
        var info = FindInfo(portraitId);
        // The version counts only for a new record; one already held keeps its own until
        // ApplyVersion changes it.
        if (info is null)
        {
            info = new PortraitResInfo(this, portraitId, version);
            _portraitInfos.Add(info);
        }

        return info.AddContext(textureWidget, completeFunc);
    }

    public void ReleaseHeadPortrait(HeadPortraitContext? context)
    {
        if (context is not null)
        {
            FindInfo(context.PortraitId)?.RemoveContext(context);
        }
    }

    /// <summary>Each loaded texture with the widgets that show it.</summary>
    public Dictionary<Texture, List<UITexture>> GetAllPortraitResInfo()
    {
        var all = new Dictionary<Texture, List<UITexture>>();
        foreach (var info in _portraitInfos)
        {
            if (info.mPortraitTex is { } texture)
            {
                all[texture] = [.. info.RefContexts.Select(c => c.PortraitTex).OfType<UITexture>()];
            }
        }

        return all;
    }

    internal PortraitResInfo? FindInfo(string portraitId) =>
        _portraitInfos.Find(i => string.Equals(i.PortraitId, portraitId, StringComparison.Ordinal));

    /// <summary>The download of a portrait: the cached file, or the service asked with the cached file's digest.</summary>
    internal WebRequest? DownloadRequest(string portraitId, bool forceDownload)
    {
        // An unforced load does not go to the network while the cache file exists, which is how a
        // record emptied by the idle sweep gets its picture back.
        if (!forceDownload && PortraitCache.Exists(portraitId))
        {
            return PortraitWeb.FileRead(PortraitCache.PathOf(portraitId));
        }

        // With forceDownload false this point is reached only when no cache file exists, so there
        // is no digest to send. A forced load sends it, and SaveFile can then meet an answer
        // without a picture, which it treats as SameImage.
        var uri = PortraitWeb.Operation(HeadPortraitUrl, "download",
        [
            ("uuid", PortraitWeb.Escaped(portraitId)),
            ("self", IsSelf(portraitId) ? "1" : "0"),
            ("md5", forceDownload ? PortraitCache.Md5(portraitId) : string.Empty),
            ("requester", PortraitWeb.Escaped(Client.Player.Player.me.RoleName)),
            ("rand", PortraitWeb.Seconds(GameTime)),
        ]);
        return uri is null ? null : PortraitWeb.Get(uri);
    }

    /// <summary>
    /// The verdict on an answer that arrived, with its picture decoded when it brings one. A picture is saved only
    /// when its "md5" header names its body (in either letter case) and it decodes as a PNG.
    /// </summary>
    internal (eHeadPortraitSaveState Verdict, Texture? Texture) SaveFile(WebRequest request, string portraitId)
    {
        // An address that is not http is a read of the cache file itself: the header checks and
        // the write back are skipped, and the texture is null when the file does not decode.
        if (!request.Url.StartsWith("http", StringComparison.Ordinal))
        {
            return (eHeadPortraitSaveState.Ingore, DecodeTexture(request.Data));
        }

        var contentType = request.GetResponseHeader("content-type");
        if (string.IsNullOrEmpty(contentType))
        {
            return (eHeadPortraitSaveState.Failed, null);
        }

        var audit = request.GetResponseHeader("audit");
        // A body that is not an image counts as "unchanged" only with an "audit" header. Without
        // one, an error page for example, it is a failure.
        if (!contentType.StartsWith("image", StringComparison.OrdinalIgnoreCase))
        {
            if (audit is null)
            {
                return (eHeadPortraitSaveState.Failed, null);
            }

            ApplyAuditHeader(portraitId, audit);
            return (eHeadPortraitSaveState.SameImage, null);
        }

        var md5 = request.GetResponseHeader("md5");
        // The digest is compared first, so a damaged body is turned down before it is decoded, and
        // the cache is written only after both tests pass.
        if (md5 is null || !string.Equals(md5, Utils.HashToMD5Hex(request.Data), StringComparison.OrdinalIgnoreCase) ||
            DecodeTexture(request.Data) is not { } texture)
        {
            return (eHeadPortraitSaveState.Failed, null);
        }

        PortraitCache.Write(portraitId, request.Data);
        if (audit is not null)
        {
            ApplyAuditHeader(portraitId, audit);
        }

        return (eHeadPortraitSaveState.SaveImage, texture);
    }

    /// <summary>A texture of the PNG's size, or null for bytes that are not a readable PNG.</summary>
    internal static Texture? DecodeTexture(byte[]? png)
    {
        if (png is null)
        {
            return null;
        }

        var texture = new Texture("portrait", 2, 2);
        try
        {
            // The declared size decides the pixel buffer, so a small hostile file must not ask for a huge one.
            var (width, height) = Image.ReadPngSize(png);
            // The limit is inclusive: a side of 2048 is taken, 2049 gives null.
            if (width > MaxPortraitSide || height > MaxPortraitSide)
            {
                return null;
            }

            texture.LoadImage(png);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException)
        {
            return null;
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Any value but "1" ends the review. Headers of other portraits are ignored, and the timer
    /// restarts so that the poll waits a full interval after fresh news.
    /// </summary>
    private void ApplyAuditHeader(string portraitId, string audit)
    {
        if (IsSelf(portraitId))
        {
            IsMyHeadPortraitAuditing = audit == "1";
            _lastAuditStateCheckTime = RealTime;
        }
    }

    internal void DownloadStep()
    {
        foreach (var info in _portraitInfos)
        {
            info.DownloadStep();
        }
    }

    private void PictureIdleSweep()
    {
        var now = RealTime;
        if (now - _portraitInfoLastCheckTime <= PortraitIdleSweepSeconds)
        {
            return;
        }

        _portraitInfoLastCheckTime = now;
        for (var i = _portraitInfos.Count - 1; i >= 0; i--)
        {
            _portraitInfos[i].IdleStep(now);
        }
    }

    private void OnPlayerAttachEnd()
    {
        if (string.Equals(SelfPortraitId, _myPortraitId, StringComparison.Ordinal))
        {
            return;
        }

        _myPortraitId = SelfPortraitId;
        // Written to the field and not the property, so no version moves and nothing is broadcast;
        // the value is what lets AuditCheckStep ask the service.
        _auditState = true;
        // Backdates the timer so that the first check waits FirstAuditCheckDelay instead of a
        // whole interval. If the two were 5 and 60 seconds, the timer would look 55 seconds old
        // and the check would fall due 5 seconds from now.
        _lastAuditStateCheckTime = RealTime - CheckAuditStateInterval + FirstAuditCheckDelay;
    }

    private void AuditCheckStep()
    {
        if (!IsLoginEnd || !_auditState || _auditCheckRunning || RealTime - _lastAuditStateCheckTime <= CheckAuditStateInterval)
        {
            return;
        }

        // Set before the request is built, so a refused address also waits a whole interval before
        // the next try.
        _lastAuditStateCheckTime = RealTime;
        var uri = PortraitWeb.Operation(HeadPortraitUrl, "checkaudit",
        [
            ("uuid", PortraitWeb.Escaped(SelfPortraitId)),
            ("md5", PortraitCache.Md5(SelfPortraitId)),
            ("requester", PortraitWeb.Escaped(Client.Player.Player.me.RoleName)),
            ("rand", PortraitWeb.Seconds(GameTime)),
        ]);
        if (uri is not null && PortraitWeb.Get(uri) is { } request)
        {
            // Held until the answer arrives, so a slow check is not joined by a second one.
            _auditCheckRunning = true;
            StartRoutine(CheckAudit(request));
        }
    }

    private IEnumerator CheckAudit(WebRequest request)
    {
        using (request)
        {
            yield return request.Send();
            _auditCheckRunning = false;
            var self = SelfPortraitId;
            if (request.Result == WebRequestResult.Success)
            {
                // SaveFile has already applied the review header here; only a new picture is left
                // to show, since SameImage carries no texture.
                if (SaveFile(request, self) is (eHeadPortraitSaveState.SaveImage, { } texture))
                {
                    RefreshPortrait(SelfIdentifier, texture);
                }
            }
            else if (request.ResponseCode == 404)
            {
                // A 404 is taken as the photo being gone: the review ends, and the cache file and
                // the shown picture go with it. Other errors change nothing, so the photo stays
                // under review and the poll asks again.
                IsMyHeadPortraitAuditing = false;
                PortraitCache.Delete(self);
                RefreshPortrait(SelfIdentifier, null);
            }
        }
    }
}
