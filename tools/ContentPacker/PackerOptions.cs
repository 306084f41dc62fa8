
namespace ContentPacker;

/// <param name="ContentRoot">The content folder to pack.</param>
/// <param name="OutputRoot">The packaged content folder to write, owned by the packer.</param>
/// <param name="KeyFile">The key file of the enciphered bundles; needed when there are scripts or tables.</param>
/// <param name="CipherConstantsFile">
/// The game-server wire's cipher constants; packed with the key into the packaged settings file, or left out of it.
/// </param>
/// <param name="Compress">Whether payloads are LZ4-compressed (the runtime format).</param>
/// <param name="Force">Pack even when nothing changed since the last pack.</param>
/// <param name="CheckRecords">
/// Boot the packed scripts and run the room check over the dungeon records. The boot takes the process-wide script
/// host, so only a process that runs nothing else beside the pack (the packer's own, a test that owns the host) asks.
/// </param>
public sealed record PackerOptions(string ContentRoot, string OutputRoot, string? KeyFile, bool Compress = true, bool Force = false,
    bool CheckRecords = false, string? CipherConstantsFile = null);
