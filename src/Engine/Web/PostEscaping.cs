using System.Text;

namespace Engine.Web;

/// <summary>
/// The escaping of a posted string: its UTF-8 bytes, each space as "%20", and each byte below 32 or above 126 and
/// each reserved character as "%" and two upper-case hexadecimal digits. Servers of the client expect this form.
/// </summary>
public static class PostEscaping
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private const string Hex = "0123456789ABCDEF";

    public static byte[] Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = Encoding.UTF8.GetBytes(text);
        var escaped = new List<byte>(bytes.Length);
        foreach (var b in bytes)
        {
            if (b is < 33 or > 126 || Reserved.Contains((char)b, StringComparison.Ordinal))
            {
                escaped.Add((byte)'%');
                escaped.Add((byte)Hex[b >> 4]);
                escaped.Add((byte)Hex[b & 15]);
            }
            else
            {
                escaped.Add(b);
            }
        }

        return escaped.ToArray();
    }
}
