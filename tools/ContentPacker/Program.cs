/*
 * Turns the command line into PackerOptions, runs the packer once and reports the outcome as an
 * exit code: 0 for a pack or an unchanged skip, 1 for a content or file failure, 2 for a bad
 * command line. Parsing has its own try block, which is what keeps a usage error apart from a
 * packing error. Results go to standard output, problems to standard error.
 */
using Engine.Assets;

namespace ContentPacker;

public static class Program
{
    private const string Usage = "usage: ContentPacker --content <folder> --out <folder> [--key <key file> [--cipher-constants <constants file>]] [--no-compress] [--force]";

    /// <summary>
    /// Looked up in the "keys" folder of the content root when --key comes without
    /// --cipher-constants.
    /// </summary>
    public const string DevelopmentCipherConstantsFile = "wire-cipher.dev.json";

    public static int Main(string[] args)
    {
        PackerOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"ContentPacker: error: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The exception types in the filter below become error lines and exit code 1; an exception
        // of another type leaves Main unhandled, with its stack trace.
        try
        {
            var result = new Packer(options).Run();
            Console.WriteLine(result.Skipped
                ? $"ContentPacker: content unchanged, {result.Bundles.Count} bundles in {options.OutputRoot} kept"
                : $"ContentPacker: packed {result.AssetCount} assets into {result.Bundles.Count} bundles in {options.OutputRoot}");
            return 0;
        }
        catch (Exception e) when (e is ContentException or AssetBundleException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // "error :" in this shape makes the build show the line as an error of the build, one for each problem.
            foreach (var line in e.Message.Split(Environment.NewLine))
            {
                // Several problems in one exception must be joined with Environment.NewLine, or
                // they print as a single error.
                Console.Error.WriteLine($"ContentPacker : error : {line}");
            }
            return 1;
        }
    }

    private static PackerOptions ParseArguments(string[] args)
    {
        string? content = null, output = null, key = null, constants = null;
        bool compress = true, force = false;
        // Value moves i onto the option's value, so i++ then lands on the next option: "--content
        // c --out o" is read at 0 and 2. A repeated option overwrites the earlier one.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content":
                    content = Value(args, ref i);
                    break;
                case "--out":
                    output = Value(args, ref i);
                    break;
                case "--key":
                    key = Value(args, ref i);
                    break;
                case "--cipher-constants":
                    constants = Value(args, ref i);
                    break;
                case "--no-compress":
                    compress = false;
                    break;
                case "--force":
                    force = true;
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        if (content is null || output is null)
        {
            throw new ArgumentException("--content and --out are required");
        }
        // Has to run before the default below fills in the constants, while a non-null value still
        // means the option was given.
        if (key is null && constants is not null)
        {
            throw new ArgumentException("--cipher-constants is packed with the bundle key; pass --key too");
        }
        // The settings file ships the key and the constants together; the sample's development constants by default.
        constants ??= key is null ? null : Path.Combine(content, "keys", DevelopmentCipherConstantsFile);
        return new PackerOptions(content, output, key, compress, force, CheckRecords: true, CipherConstantsFile: constants);
    }

    /// <summary>
    /// Steps i before the bounds check, so when the option is the last argument, args[i - 1] is
    /// still the option to name.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"'{args[i - 1]}' needs a value");
}
