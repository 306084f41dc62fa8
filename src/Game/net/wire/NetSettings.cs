namespace Client.Net.Wire;

/// <summary>The client's settings for its game-server wire.</summary>
/// <param name="CipherConstants">The protocol's cipher table and constants, from the build's packaged settings.</param>
public sealed record NetSettings(PwCipherConstants CipherConstants)
{
    /// <summary>Installs the cipher constants for every connection.</summary>
    public void Apply() => PwEncipher.Install(CipherConstants);
}
