namespace App;

/// <summary>The packaged content or the machine does not let the client start; the message names the file or the port.</summary>
public sealed class AppStartException : Exception
{
    public AppStartException(string message)
        : base(message)
    {
    }

    public AppStartException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
