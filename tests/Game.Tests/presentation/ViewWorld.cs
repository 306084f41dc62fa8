using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Presentation;
using Client.Resources;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Client.Tests.Player;
using Engine.Core;
using Engine.Core.Templates;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>
/// An <see cref="ActorWorld"/> whose views get the sample content's placeholder models: each request is built from
/// the content folder's template at the next rendered frame, and the loader counts what views hold.
/// </summary>
public sealed class ViewWorld : IDisposable
{
    public ViewWorld(SampleBundles bundles)
    {
        Actors = new ActorWorld(bundles);
        Models = new SampleModels(Actors.Scripts.Host.World);
        ViewModels.Loader = Models;
        SampleTables.LoadWardrobe();
        Client.Player.Player.me.RoleId = OwnRole;
    }

    public const uint OwnRole = 7;

    public ActorWorld Actors { get; }

    public SampleModels Models { get; }

    public World World => Actors.Scripts.Host.World;

    /// <summary>Rendered frames of the manual clock, each first handing out the models asked for.</summary>
    public void Render(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Models.Deliver();
            Actors.Scripts.Clock.RunFrames(1);
        }
    }

    /// <summary>A marker manager with a marker template of icon, arrow and tween, as the fight window carries it.</summary>
    public MarkerMgr Markers()
    {
        var hud = new GameObject("Markers", World, active: false);
        var template = new GameObject("Marker", World, active: false);
        template.Transform.SetParent(hud.Transform, false);
        var marker = template.AddComponent<MarkerItem>();
        marker.sprite = Child(template, "Icon").AddComponent<Engine.UI.UISprite>();
        var arrow = Child(template, "Arrow");
        marker.Arrow = arrow.Transform;
        marker.spArrow = Child(arrow, "Sprite").AddComponent<Engine.UI.UISprite>();
        marker.TP = arrow.AddComponent<Engine.UI.TweenPosition>();
        var manager = hud.AddComponent<MarkerMgr>();
        manager.markerItem = marker;
        hud.SetActive(true);
        return manager;
    }

    private GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name, World);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    public void RenderSeconds(float seconds) => Render((int)MathF.Round(seconds / Actors.Scripts.Clock.FrameSeconds));

    /// <summary>A hero with its view and life link, as the hero factory pairs them; the record is the caller's.</summary>
    public (VHero View, Fighter Logic) Hero(SHero storage, float x = 0, float y = 0)
    {
        var fighter = Actors.Fighter("Hero:" + storage.HeroName, 1000);
        fighter.Object.transform.position = At(x, y);
        var hero = fighter.Object.AddComponent<LHero>();
        hero.Load(storage, At(x, y));
        var viewObject = Actors.DL.NewGameObject(fighter.Object.name);
        viewObject.Transform.Position = new Vector3(x, y, 0);
        var view = viewObject.AddComponent<VHero>();
        view.Logic = hero;
        hero.View = view;
        Link(fighter.Life, viewObject);
        return (view, fighter);
    }

    /// <summary>
    /// A monster of the sample's Imp look, with its view and life link, as the monster factory pairs them; the view
    /// from <paramref name="pool"/> when one is given, with its movement view and both life ends linked too.
    /// </summary>
    public (VMonster View, Fighter Logic) Monster(MonsterSetting setting, float x = 0, float y = 0, long hp = 100, MonsterViewPool? pool = null)
    {
        var fighter = Actors.Fighter("Monster:" + setting.Name, hp, monster: true);
        fighter.Object.transform.position = At(x, y);
        var monster = fighter.Object.GetComponent<LMonster>()!;
        monster.Setting = setting;
        var view = pool?.Take(setting, fighter.Object.name) ?? Actors.DL.NewGameObject(fighter.Object.name).AddComponent<VMonster>();
        var viewObject = view.GameObject;
        viewObject.Transform.Position = new Vector3(x, y, 0);
        view.GetComponent<VMovement>()?.Logic = fighter.Movement;
        view.Logic = monster;
        monster.View = view;
        Link(fighter.Life, viewObject);
        if (pool is null)
        {
            fighter.Life.Died += view.Died;
        }
        else
        {
            fighter.Life.Died += view.DiedHandler;
            fighter.Life.Disappeared += view.DisappearedHandler;
        }

        return (view, fighter);
    }

    public static MonsterSetting Imp(string deadEffect = "", MonsterType type = MonsterType.Creeps, string resType = "Monster") => new()
    {
        Name = "Imp", AssetBundleName = "art/monster", AssetName = "Imp", MarkerSprite = "room_monster", DeadEffect = deadEffect,
        Type = type, ResType = resType,
    };

    public static SHero Record(string name = "Mate", uint role = 8, int wardrobe = 1001, int ride = 0, int back = 0, int xianQi = 0) => new()
    {
        HeroName = name, HeroRoleId = role, Sex = 1, WardrobeId = wardrobe, RideId = ride, BackId = back, XianQiId = xianQi,
    };

    public static FVector2 At(float x, float y) => new(FScalar.FromFloat(x), FScalar.FromFloat(y));

    public void Dispose()
    {
        ViewModels.Loader = new PoolModelLoader();
        Client.Player.Player.me.RoleId = 0;
        Actors.Dispose();
    }

    private static void Link(LLife life, GameObject viewObject)
    {
        var vLife = viewObject.GetComponent<VLife>() ?? viewObject.AddComponent<VLife>();
        vLife.Logic = life;
        life.VLife = vLife;
    }
}

/// <summary>Models built from the sample content's templates, handed out one frame after the request.</summary>
public sealed class SampleModels(World world) : IViewModelLoader
{
    private readonly TemplateLoader _templates = new(Templates(), new ContentFolderSource(Repository.Content));
    private readonly List<(GameObjectRequest Request, Action<GameObjectRequest> Loaded)> _due = [];

    public List<(string Bundle, string Asset)> Asked { get; } = [];

    /// <summary>A bundle whose requests throw, as a broken loader would.</summary>
    public string? Throws { get; set; }

    /// <summary>Each request given back, with whether its instance was still alive then.</summary>
    public List<(string Asset, bool Alive)> Released { get; } = [];

    /// <summary>Requests handed out and not given back.</summary>
    public List<GameObjectRequest> Held { get; } = [];

    public GameObjectRequest? Request(string bundleName, string assetName, Action<GameObjectRequest> loaded)
    {
        if (bundleName == Throws)
        {
            throw new InvalidOperationException("the loader broke on " + bundleName);
        }

        var request = new GameObjectRequest();
        request.Init(0, bundleName, assetName, null);
        Asked.Add((bundleName, assetName));
        Held.Add(request);
        _due.Add((request, loaded));
        return request;
    }

    public void Release(GameObjectRequest request)
    {
        Assert.True(Held.Remove(request), $"{request.AssetBundleName}:{request.AssetName} was given back twice");
        _due.RemoveAll(d => d.Request == request);
        Released.Add((request.AssetName, EngineObject.IsAlive(request.obj)));
        EngineObject.Destroy(request.obj);
    }

    public void Deliver()
    {
        var due = _due.ToArray();
        _due.Clear();
        foreach (var (request, loaded) in due)
        {
            request.obj = _templates.LoadTemplate(request.AssetBundleName, request.AssetName).Instantiate(world);
            loaded(request);
        }
    }

    private static ComponentRegistry Templates()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        PresentationTemplateTypes.AddTo(registry);
        return registry;
    }
}
