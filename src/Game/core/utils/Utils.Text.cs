namespace Client.Core.Utils;

public static partial class Utils
{
    /// <summary>Cuts a fixed-size text field received from the server at its first NUL.</summary>
    public static string Trim(string str)
    {
        var end = str.IndexOf('\0');
        return end < 0 ? str : str[..end];
    }

    /// <summary>The text without its trailing ASCII digits: "monster012" gives "monster".</summary>
    public static string Prefex(string str)
    {
        var end = str.Length;
        while (end > 0 && char.IsAsciiDigit(str[end - 1]))
        {
            end--;
        }

        return str[..end];
    }
}
