/*
 * Assembles a whole form upload in memory and returns it with the Content-Type value naming its
 * boundary; the two must be sent together. Build checks the file's values before writing, and
 * header values pass through HeaderWord while field values and file bytes go in unchanged.
 */
using System.Security.Cryptography;
using System.Text;

namespace Engine.Web;

/// <summary>The file part of a multipart form: its field name, file name, type and bytes.</summary>
public sealed record MultipartFile(string FieldName, string FileName, string MimeType, byte[] Bytes);

/// <summary>Writes a "multipart/form-data" body: text parts in order, then the file part.</summary>
internal static class MultipartForm
{
    public static (byte[] Body, string ContentType) Build(IEnumerable<KeyValuePair<string, string>> fields, MultipartFile file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file.FieldName);
        ArgumentNullException.ThrowIfNull(file.FileName);
        ArgumentException.ThrowIfNullOrEmpty(file.MimeType);
        ArgumentNullException.ThrowIfNull(file.Bytes);
        // Sixteen random bytes give 32 hex digits, so a 40-character boundary; the content is not
        // searched for it, its randomness keeps the two apart.
        var boundary = "----form" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        using var body = new MemoryStream();
        foreach (var (name, value) in fields)
        {
            ArgumentNullException.ThrowIfNull(value);
            Write(body, $"--{boundary}\r\nContent-Disposition: form-data; name=\"{HeaderWord(name)}\"\r\n\r\n");
            Write(body, value);
            Write(body, "\r\n");
        }

        Write(body, $"--{boundary}\r\nContent-Disposition: form-data; name=\"{HeaderWord(file.FieldName)}\"; filename=\"{HeaderWord(file.FileName)}\"\r\n");
        Write(body, $"Content-Type: {HeaderWord(file.MimeType)}\r\n\r\n");
        body.Write(file.Bytes);
        // The leading line break belongs to the delimiter, not the file's bytes; the two trailing
        // dashes end the form.
        Write(body, $"\r\n--{boundary}--\r\n");
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    private static string HeaderWord(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A quote would close the quoted value early and a line break would begin another header
        // line, so a name like a"b throws instead of being escaped.
        if (text.AsSpan().IndexOfAny("\"\r\n") >= 0)
        {
            throw new ArgumentException($"\"{text.ReplaceLineEndings(" ")}\" cannot stand in a form part's header.", nameof(text));
        }

        return text;
    }

    private static void Write(MemoryStream stream, string text) => stream.Write(Encoding.UTF8.GetBytes(text));
}
