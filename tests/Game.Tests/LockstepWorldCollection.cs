namespace Client.Tests;

/// <summary>The lockstep world is static: every test class that touches it runs in this one collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LockstepWorldCollection
{
    public const string Name = "Lockstep world";
}
