namespace Client.Net;

/// <summary>The client's settings for its game-server wire.</summary>
/// <param name="CipherConstantsPath">The file holding the protocol's cipher table and constants.</param>
public sealed record NetSettings(string CipherConstantsPath)
{
    /// <summary>Reads the cipher constants the settings name and installs them for every connection.</summary>
    public void Apply() => PwEncipher.Install(PwCipherConstants.Load(CipherConstantsPath));
}
