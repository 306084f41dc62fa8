using System.Globalization;
using App.Headless;

namespace App;

/// <summary>
/// The window's switches, for a second client on the same machine: which development account of the app module
/// settings it signs in with, and its own user data folder.
/// </summary>
public sealed record WindowSettings
{
    public const string AccountSwitch = "--account";
    public const string UserDataSwitch = HeadlessSettings.UserDataSwitch;

    public const int AccountCount = 2;

    /// <summary>1 the app module settings' "account", 2 their "secondAccount".</summary>
    public int Account { get; init; } = 1;

    /// <summary>The user data folder; none: the application's own.</summary>
    public string? UserDataFolder { get; init; }

    /// <summary>Each switch at most once with its value; throws <see cref="HeadlessSwitchException"/> naming the switch at fault.</summary>
    public static WindowSettings Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not (AccountSwitch or UserDataSwitch))
            {
                throw new HeadlessSwitchException(name, $"is not a switch of the window; they are {AccountSwitch}, {UserDataSwitch} (and {HeadlessSettings.HeadlessSwitch} for a run without one)");
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new HeadlessSwitchException(name, "needs a value");
            }

            if (!values.TryAdd(name, args[++i]))
            {
                throw new HeadlessSwitchException(name, "is given twice");
            }
        }

        return new WindowSettings
        {
            Account = values.TryGetValue(AccountSwitch, out var account) ? AccountNumber(account) : 1,
            UserDataFolder = values.TryGetValue(UserDataSwitch, out var folder) ? Folder(folder) : null,
        };
    }

    private static int AccountNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is >= 1 and <= AccountCount
            ? value
            : throw new HeadlessSwitchException(AccountSwitch, $"takes 1 or {AccountCount}, not \"{text}\"");

    private static string Folder(string text) =>
        text.Trim().Length > 0 ? Path.GetFullPath(text) : throw new HeadlessSwitchException(UserDataSwitch, "takes a path, not an empty value");
}
