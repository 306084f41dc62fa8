using System.Collections;
using System.Text;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Web;

namespace Client.Social;

/// <summary>
/// One running chain of moderation requests: it serves its first request, then the queue in order, one web request
/// at a time. It disposes its web request itself, also when the client root that runs it goes away, since stopping
/// a routine releases nothing the routine holds.
/// </summary>
internal sealed class TextFilterChain(TextFilterManager manager)
{
    public const string ContentType = "application/json;charset=UTF-8";

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(1);

    private WebRequest? _request;
    private TextContext? _context;
    private bool _ended;

    public IEnumerator Run(TextContext first)
    {
        for (var context = first; context is not null; context = manager.NextQueued())
        {
            _context = context;
            var id = context.RequestId;
            var urls = TextFilterManager.FilterUrls;
            string? failure = null;
            if (TextFilterManager.EnableRemoteTextFilter && urls.Count > 0)
            {
                failure = Send(urls[Random.Shared.Next(urls.Count)], context);
                if (_request is { } request)
                {
                    yield return request.Send();
                    failure = request.Result == WebRequestResult.Success ? null : request.Error ?? request.Result.ToString();
                }
                else
                {
                    // Even a request that cannot be made is answered in a later frame, never inside RequestFilter.
                    yield return Wait.NextFrame;
                }
            }
            else
            {
                yield return Wait.NextFrame;
            }

            var reply = _request?.Text;
            CloseRequest();
            _context = null;
            if (context.RequestId != id)
            {
                continue;
            }

            if (failure is not null)
            {
                Log.Error("request filter text error:" + failure + ",only use chatfilter.text to filter");
                manager.Answer(context, static c => c.DoCompleteImmediately());
            }
            else if (reply is not null)
            {
                manager.Answer(context, c => c.DoComplete(reply));
            }
            else
            {
                manager.Answer(context, static c => c.DoCompleteImmediately());
            }
        }

        _ended = true;
        manager.ChainEnded(rootGone: false);
    }

    /// <summary>The client root is gone mid-chain: the web request is aborted and the running request answered locally.</summary>
    public void RootDestroyed()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        CloseRequest();
        if (_context is { RequestId: not 0 } context)
        {
            manager.Answer(context, static c => c.DoCompleteImmediately());
        }

        _context = null;
        manager.ChainEnded(rootGone: true);
    }

    /// <summary>Makes the web request; an address the transport rule refuses is the request's failure.</summary>
    private string? Send(string url, TextContext context)
    {
        try
        {
            _request = WebRequest.Post(url, Encoding.UTF8.GetBytes(context.GetJsonData()), ContentType);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }

        manager.WebRequestOpened();
        _request.Timeout = RequestTimeout;
        return null;
    }

    private void CloseRequest()
    {
        if (_request is null)
        {
            return;
        }

        _request.Dispose();
        _request = null;
        manager.WebRequestDisposed();
    }
}
