using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// Delivers a request's callback at most once. A callback that throws is logged and the delivery pass goes on, so
/// one faulty caller cannot keep the other requesters of a bundle or asset waiting.
/// </summary>
internal static class RequestCallbacks
{
    public static void RunOnce<T>(ref Action<T>? slot, T request, Func<T, string> describe)
    {
        var callback = slot;
        if (callback is null)
        {
            return;
        }

        slot = null;
        try
        {
            callback(request);
        }
        catch (Exception e)
        {
            Log.Exception(e, describe(request));
        }
    }
}
