using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a hero's dharma form: it keeps its logic, whose model names it will load, and draws nothing yet.</summary>
public sealed class VFaXiang : Behaviour
{
    public LFaXiang? Logic;
}
