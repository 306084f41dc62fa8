namespace Client.Combat;

/// <summary>The ability container of a hero's dharma form: it shares the hero's life and ticks only while the form is active.</summary>
public sealed class LFaXiangAbilityContainer : LAbilityContainer
{
    private const string BianShenState = "BianShen";

    /// <summary>The run record of the hero whose dharma form this is.</summary>
    public SHero? sHero;

    // The dharma-form factory sets Life and sHero before Load; no death listeners.
    public override void Awake()
    {
    }

    public override void Load(SAbilityContainer storage)
    {
        var container = Bind(storage, isFaXiang: true);
        container.SetSHero(sHero ?? throw new InvalidOperationException("the dharma-form container needs its hero's record before Load"));
        Attribute = Life!.Attribute;
        container.Reset();
    }

    public override void Update()
    {
        if (!IsOnStoppedLayer() && Life is not null && Life.IsInState(BianShenState))
        {
            LuaContainer?.Update();
        }
    }
}
