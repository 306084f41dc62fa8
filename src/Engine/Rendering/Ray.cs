using System.Numerics;

namespace Engine.Rendering;

/// <summary>A half-line in the world: where it starts and its unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
