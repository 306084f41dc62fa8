using Engine.Core;

namespace Client.Combat;

/// <summary>What the room's view pools share about views that wait for their next use.</summary>
internal static class WaitingViews
{
    /// <summary>The view, or its object, is destroyed or on its way out: it cannot be shown again.</summary>
    public static bool IsGone(Behaviour view) => view.IsDestroyed || view.GameObject.IsDestroyed || view.GameObject.IsDestroying;

    /// <summary>The next waiting view that can still be shown; those gone on the way are dropped.</summary>
    public static T? Pop<T>(Stack<T> views)
        where T : Behaviour
    {
        while (views.Count > 0)
        {
            var view = views.Pop();
            if (!IsGone(view))
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>
    /// Drops the views whose world was cleared while they waited (a settled room clears every view); the others keep
    /// their order.
    /// </summary>
    public static void DropGone<T>(Stack<T> views)
        where T : Behaviour
    {
        var kept = new List<T>(views.Count);
        while (views.Count > 0)
        {
            var view = views.Pop();
            if (!IsGone(view))
            {
                kept.Add(view);
            }
        }

        for (int i = kept.Count - 1; i >= 0; i--)
        {
            views.Push(kept[i]);
        }
    }
}
