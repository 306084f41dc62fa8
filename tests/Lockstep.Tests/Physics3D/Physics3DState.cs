namespace Lockstep.Tests.Physics3D;

/// <summary>The 3D world and its detectors are static: tests that touch them never run in parallel.</summary>
[CollectionDefinition(nameof(Physics3DState), DisableParallelization = true)]
public class Physics3DState
{
}
