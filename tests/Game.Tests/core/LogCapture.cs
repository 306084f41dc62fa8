namespace Client.Tests.Core;

/// <summary>The core tests that read the process-wide log run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class LogCapture
{
    public const string Name = "Core log capture";
}
