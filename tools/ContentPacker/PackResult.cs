/*
 * Reports one pack; a skipped one has an empty WrittenFiles.
 */
namespace ContentPacker;

public sealed record PackResult(bool Skipped, IReadOnlyList<string> Bundles, int AssetCount, IReadOnlyList<string> WrittenFiles);
