namespace ContentPacker;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The content packer is not built yet.");
        return 1;
    }
}
