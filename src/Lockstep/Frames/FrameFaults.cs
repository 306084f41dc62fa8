namespace yvLockstep;

/// <summary>
/// Exceptions the frame loop caught and logged during the frame being executed. The loop goes on
/// after each, so the count is what lets the world digest show a swallowed fault at its own frame.
/// </summary>
public static class FrameFaults
{
    public static int count { get; private set; }

    internal static void Log(Exception exception)
    {
        count++;
        LockstepLog.Exception(exception);
    }

    /// <summary>A behaviour's failed callback: the object and behaviour it happened in, then the exception.</summary>
    internal static void Log(Exception exception, LBehavior behavior, string callback)
    {
        LockstepLog.Error($"{behavior.gameObject?.name ?? "(no object)"}: {behavior.GetType().Name}.{callback} failed: {exception.Message}");
        Log(exception);
    }

    internal static void Reset() => count = 0;
}
