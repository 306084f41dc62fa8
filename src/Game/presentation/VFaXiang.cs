using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a hero's dharma form: it keeps its logic, which names its models, and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VFaXiang : Behaviour
{
    public LFaXiang? Logic;
}
