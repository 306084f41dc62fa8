using Engine.Assets;

namespace ContentPacker;

/// <summary>Where one content file goes: which bundle, under which asset name, as which kind.</summary>
public sealed record PlannedAsset(string SourcePath, string BundleName, string AssetName, AssetKind Kind);

/// <summary>A content file that ships beside the bundles as it is.</summary>
public sealed record PlainFile(string SourcePath, string OutputName);
