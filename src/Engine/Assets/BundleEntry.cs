namespace Engine.Assets;

/// <summary>One asset to write into a bundle.</summary>
public sealed record BundleEntry(string Name, AssetKind Kind, byte[] Payload);
