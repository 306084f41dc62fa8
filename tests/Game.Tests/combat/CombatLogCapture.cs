namespace Game.Tests.Combat;

/// <summary>The combat tests that read the process-wide log run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class CombatLogCapture
{
    public const string Name = "Combat log capture";
}
