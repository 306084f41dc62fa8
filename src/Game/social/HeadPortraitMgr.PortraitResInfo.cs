/*
 * Holds one portrait's picture and walks it through its load states for the widgets attached to
 * it. AddContext moves an empty record from None to UnLoad; DownloadStep, called repeatedly, sends
 * the request and enters Loading, and a later call hands the finished request to OnAnswer. That
 * ends in Loaded, or back in UnLoad with a time before which no retry starts. IdleStep returns a
 * record without widgets to None. Send and DisposeRequest must stay paired, because they keep the
 * download count that the records share.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;
using Engine.Web;

namespace Client.Social;

public sealed partial class HeadPortraitMgr
{
    /// <summary>
    /// The picture of one portrait id, shared by every texture widget that shows it, with its download. A record is
    /// never removed: an idle one is emptied and loads again when a widget shows it.
    /// </summary>
    public sealed class PortraitResInfo
    {
        private readonly HeadPortraitMgr _owner;
        private readonly List<HeadPortraitContext> _refContexts = [];
        /// <summary>
        /// Real time of the first sweep that found no widget; null while widgets are attached and
        /// after emptying.
        /// </summary>
        private double? _idleSince;

        internal PortraitResInfo(HeadPortraitMgr owner, string portraitId, int version)
        {
            _owner = owner;
            PortraitId = portraitId;
            mPortraitVersion = version;
        }

        /// <summary>Picture downloads in flight over all records.</summary>
        public static int CurRequestNum { get; internal set; }

        public string PortraitId { get; }

        public int mPortraitVersion { get; private set; }

        /// <summary>
        /// Owned by this record, which unloads it on replacement or emptying. It can be null in
        /// state Loaded, as after a 404.
        /// </summary>
        public Texture? mPortraitTex { get; private set; }

        public ePortraitLoadState mLoadState { get; private set; }

        /// <summary>Real time before which no download starts.</summary>
        public double mWaitRetryTime { get; private set; }

        /// <summary>Ask the service even when a cached file exists.</summary>
        public bool mForceDownload { get; private set; } = true;

        public WebRequest? mDownloader { get; private set; }

        public IReadOnlyList<HeadPortraitContext> RefContexts => _refContexts;

        internal HeadPortraitContext AddContext(UITexture widget, Action? completeFunc)
        {
            // A widget has one context per record: showing it again swaps the callback and returns
            // the same context, so a single release detaches it.
            var held = _refContexts.Find(c => ReferenceEquals(c.PortraitTex, widget));
            if (held is not null)
            {
                held.CompleteFunc = completeFunc;
                return held;
            }

            var context = new HeadPortraitContext { PortraitId = PortraitId, PortraitTex = widget, CompleteFunc = completeFunc };
            _refContexts.Add(context);
            // A loaded record serves the widget at once, calling back before this method returns;
            // an empty one is only marked, and DownloadStep starts the load.
            if (mLoadState == ePortraitLoadState.Loaded)
            {
                Apply(context);
            }
            else if (mLoadState == ePortraitLoadState.None)
            {
                mLoadState = ePortraitLoadState.UnLoad;
            }

            return context;
        }

        internal void RemoveContext(HeadPortraitContext context) => _refContexts.Remove(context);

        internal void DownloadStep()
        {
            if (mLoadState == ePortraitLoadState.UnLoad)
            {
                if (CurRequestNum > _owner.MaxRequestSameTime || RealTime <= mWaitRetryTime)
                {
                    return;
                }

                // No request could be made, so the state stays UnLoad and the next try waits
                // RetryDelay.
                if (!Send(_owner.DownloadRequest(PortraitId, mForceDownload)))
                {
                    mWaitRetryTime = RealTime + RetryDelay;
                    return;
                }

                mLoadState = ePortraitLoadState.Loading;
                // While the service is being asked, the cached picture is shown in the meantime.
                // An unforced load skips this because its request normally reads that same file.
                // Callbacks run here and again if a new picture arrives, so they must bear being
                // called twice.
                if (mForceDownload && mPortraitTex is null && PortraitCache.Exists(PortraitId) &&
                    DecodeTexture(PortraitCache.Read(PortraitId)) is { } cached)
                {
                    mPortraitTex = cached;
                    ApplyAll();
                }
            }
            else if (mLoadState == ePortraitLoadState.Loading && mDownloader is { IsDone: true } done)
            {
                OnAnswer(done);
            }
        }

        /// <summary>A new version: shown pictures load again, an unshown one only loses its cache file.</summary>
        internal void ApplyVersion(int version)
        {
            if (mPortraitVersion == version)
            {
                return;
            }

            mPortraitVersion = version;
            // An emptied record loads again unforced and would take the old picture from disk;
            // deleting the file sends that load to the service.
            if (_refContexts.Count == 0)
            {
                PortraitCache.Delete(PortraitId);
                return;
            }

            // Drops a download begun for the earlier version. The texture is left alone, so
            // widgets keep the old picture until the new answer comes.
            DisposeRequest();
            (mLoadState, mWaitRetryTime, mForceDownload) = (ePortraitLoadState.UnLoad, 0, true);
        }

        internal void TakeTexture(Texture? texture)
        {
            // An emptied record takes no picture, as no load has been asked of it.
            if (mLoadState == ePortraitLoadState.None)
            {
                return;
            }

            // Ends a running download so that its answer cannot replace the texture given here.
            DisposeRequest();
            (mLoadState, mWaitRetryTime, mForceDownload) = (ePortraitLoadState.Loaded, 0, true);
            // Unloading the texture already held would destroy the very picture being set, so the
            // same reference is left as it is.
            if (!ReferenceEquals(texture, mPortraitTex))
            {
                mPortraitTex?.Unload();
                mPortraitTex = texture;
                ApplyAll();
            }
        }

        /// <summary>One look of the idle sweep at real time <paramref name="now"/>.</summary>
        internal void IdleStep(double now)
        {
            if (_refContexts.Count > 0)
            {
                _idleSince = null;
                return;
            }

            if (mLoadState == ePortraitLoadState.None && mPortraitTex is null)
            {
                return;
            }

            // Idle time runs from the first sweep that sees no widget, not from the release
            // itself, so a picture lives somewhat longer than HeadPortraitIdleTime.
            _idleSince ??= now;
            if (now - _idleSince.Value > HeadPortraitIdleTime)
            {
                Empty();
                // The next load may take the cache file without asking the service; a version
                // change in between deletes that file.
                mForceDownload = false;
            }
        }

        internal void Empty()
        {
            DisposeRequest();
            mPortraitTex?.Unload();
            mPortraitTex = null;
            _idleSince = null;
            (mLoadState, mWaitRetryTime) = (ePortraitLoadState.None, 0);
        }

        private bool Send(WebRequest? request)
        {
            if (request is null)
            {
                return false;
            }

            // The count goes up here and down in DisposeRequest, so an earlier request must be
            // disposed before this is called, or its share of the count would stay.
            CurRequestNum++;
            mDownloader = request;
            request.Send();
            return true;
        }

        private void OnAnswer(WebRequest request)
        {
            if (request.Result == WebRequestResult.Success)
            {
                // The verdict needs the request's headers and data, so it is reached before the
                // request is disposed. Disposing before the switch then frees the slot that a
                // follow-up Send may take.
                var (verdict, texture) = _owner.SaveFile(request, PortraitId);
                DisposeRequest();
                switch (verdict)
                {
                    case eHeadPortraitSaveState.SaveImage or eHeadPortraitSaveState.Ingore when texture is not null:
                        mLoadState = ePortraitLoadState.Loaded;
                        mPortraitTex?.Unload();
                        mPortraitTex = texture;
                        ApplyAll();
                        break;
                    case eHeadPortraitSaveState.SameImage when mPortraitTex is not null:
                        mLoadState = ePortraitLoadState.Loaded;
                        break;
                    // The guard itself sends the follow-up: the service says "unchanged" but no
                    // picture is held, so it is loaded unforced, from the cache file if there is
                    // one. The state remains Loading. If nothing could be sent, the default case
                    // retries later.
                    case eHeadPortraitSaveState.SameImage when Send(_owner.DownloadRequest(PortraitId, forceDownload: false)):
                        break;
                    case eHeadPortraitSaveState.Ingore:
                        // A cached file that does not decode would fail the same way every time: the next try asks the service.
                        mForceDownload = true;
                        RetryLater();
                        break;
                    default:
                        RetryLater();
                        break;
                }

                return;
            }

            // Error and response code are copied out because the request is disposed before they
            // are used.
            var error = request.Error ?? request.Result.ToString();
            var notFound = request.ResponseCode == 404;
            DisposeRequest();
            if (!notFound)
            {
                Log.Warning("download portrait:{0} error:{1}", PortraitId, error);
                RetryLater();
                return;
            }

            Log.Info("download not find portrait:{0}", PortraitId);
            // A 404 is a final answer: Loaded with no texture stops further downloads, and the
            // widgets are cleared below.
            mLoadState = ePortraitLoadState.Loaded;
            if (_owner.IsSelf(PortraitId))
            {
                _owner.IsMyHeadPortraitAuditing = false;
            }

            mPortraitTex?.Unload();
            mPortraitTex = null;
            ApplyAll();
            PortraitCache.Delete(PortraitId);
        }

        private void RetryLater() => (mLoadState, mWaitRetryTime) = (ePortraitLoadState.UnLoad, RealTime + RetryDelay);

        private void DisposeRequest()
        {
            // Makes repeated calls harmless: the count drops once for each request sent.
            if (mDownloader is null)
            {
                return;
            }

            mDownloader.Dispose();
            mDownloader = null;
            CurRequestNum--;
        }

        private void ApplyAll()
        {
            // Apply can drop a dead widget and a callback can release others, so the walk goes
            // backwards and checks the index again. With three contexts, if the callback at 2
            // releases two, index 1 is skipped and 0 is still served.
            for (var i = _refContexts.Count - 1; i >= 0; i--)
            {
                if (i < _refContexts.Count)
                {
                    Apply(_refContexts[i]);
                }
            }
        }

        private void Apply(HeadPortraitContext context)
        {
            // A widget destroyed without being released leaves the record here; otherwise its
            // context would keep the picture from going idle.
            if (!EngineObject.IsAlive(context.PortraitTex))
            {
                _refContexts.Remove(context);
                return;
            }

            context.PortraitTex!.MainTexture = mPortraitTex;
            context.CompleteFunc?.Invoke();
        }
    }
}
