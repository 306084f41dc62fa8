using Client.Combat.Random;
using Engine.Core;

namespace Client.Dungeon.Host;

/// <summary>The host of the dungeon simulation: the current run, the run's random generator and the root of the run's views.</summary>
public static class GameClientDL
{
    private const string ObjRootName = "ObjRoot";

    private static GameObject? _objRoot;

    public static Run.Dungeon? CurrentDungeon { get; set; }

    /// <summary>The run's generator, replaced at every dungeon start and continue.</summary>
    public static TarnRandom? Random { get; set; }

    /// <summary>An engine object under the run's view root, on which a factory puts the views of one actor.</summary>
    public static GameObject NewGameObject(string name)
    {
        if (_objRoot is null || _objRoot.IsDestroyed || _objRoot.World != World.Current)
        {
            _objRoot = new GameObject(ObjRootName);
        }

        var go = new GameObject(name);
        go.Transform.SetParent(_objRoot.Transform);
        return go;
    }
}
