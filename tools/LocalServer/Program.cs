namespace LocalServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The loopback server has no roles yet.");
        return 1;
    }
}
