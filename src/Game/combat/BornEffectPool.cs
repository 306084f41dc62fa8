using System.Numerics;
using Client.Dungeon.Host;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A room's monster born effects, logic and view, kept between uses. The logic objects come from a kit pool, so each
/// effect takes its id and scene place when it starts, as one made new would; the views are engine objects that are
/// hidden instead of destroyed. Warmed when the room is built, with as many as the room's largest wave shows at once.
/// </summary>
public sealed class BornEffectPool
{
    public const string BornEffectName = "MonsterBornEffect";

    private readonly LGameObjectPool _logic = new(go => go.AddComponent<LMonsterBornEffect>());
    private readonly Stack<VMonsterBornEffect> _views = new();

    public int IdleLogicCount => _logic.IdleCount;

    public int IdleViewCount => _views.Count;

    /// <summary>Effects played from this pool, against <see cref="BuiltLogicCount"/> logic objects ever built for it.</summary>
    public int Played { get; private set; }

    public int BuiltLogicCount => _logic.BuiltCount;

    /// <summary>
    /// Builds idle logic objects and views until <paramref name="count"/> of each wait; takes no ids. Views wait for
    /// the host, without which there is nothing to show them under.
    /// </summary>
    public void Warm(int count)
    {
        _logic.Warm(count);
        DropGoneViews();
        while (GameClientDL.InstanceOrNone is not null && _views.Count < count)
        {
            var view = MakeView();
            view.GameObject.SetActive(false);
            _views.Push(view);
        }
    }

    /// <summary>An effect at <paramref name="position"/> lasting <paramref name="frames"/>, with its view.</summary>
    public LMonsterBornEffect Play(FVector2 position, int frames, string? bundleName, string? assetName)
    {
        Played++;
        var go = _logic.Get(BornEffectName);
        go.transform.position = position;
        var effect = go.GetComponent<LMonsterBornEffect>()!;
        effect.BornEffectTime = frames;

        var view = TakeView();
        view.GameObject.Transform.Position = new Vector3(position.x.ToFloat(), position.y.ToFloat(), 0f);
        view.Show(effect, bundleName, assetName);
        effect.View = view;
        return effect;
    }

    /// <summary>Forgets the idle objects; the room is gone.</summary>
    public void Clear()
    {
        _logic.Clear();
        _views.Clear();
    }

    internal void Return(VMonsterBornEffect view)
    {
        view.GameObject.SetActive(false);
        _views.Push(view);
    }

    private static bool IsGone(VMonsterBornEffect view) => view.IsDestroyed || view.GameObject.IsDestroyed;

    // Views whose world was cleared while they waited (a settled room clears every view) are gone for good.
    private void DropGoneViews()
    {
        var kept = _views.Where(view => !IsGone(view)).Reverse().ToList();
        _views.Clear();
        foreach (var view in kept)
        {
            _views.Push(view);
        }
    }

    private VMonsterBornEffect TakeView()
    {
        while (_views.Count > 0)
        {
            var view = _views.Pop();
            if (!IsGone(view))
            {
                view.GameObject.SetActive(true);
                return view;
            }
        }

        return MakeView();
    }

    private VMonsterBornEffect MakeView()
    {
        var view = GameClientDL.Instance.NewGameObject(BornEffectName).AddComponent<VMonsterBornEffect>();
        view.Pool = this;
        return view;
    }
}
