using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;

namespace Client.Core.Utils;

public static partial class Utils
{
    /// <summary>SHA-1 of the text's UTF-8 bytes as 40 upper-case hexadecimal digits.</summary>
    public static string Sha1(string text) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string HashToMD5Hex(string text) => HashToMD5Hex(Encoding.UTF8.GetBytes(text));

    public static string HashToMD5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string HashToMD5HexForLua(byte[] bytes) => HashToMD5Hex(bytes);

    /// <summary>
    /// MD5 of a file's content while others may go on reading and writing it; "" and length 0 on any error.
    /// </summary>
    public static string FileHashToMD5Hex(string filePath, out long length)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            length = stream.Length;
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception exception)
        {
            Log.Error("FileHashToMD5Hex() fail, error:" + exception.Message);
            length = 0;
            return "";
        }
    }

    /// <summary>
    /// The server-list request's certificate handler. Despite its name it bypasses nothing: it accepts a server
    /// only when the platform's standard validation passes for the requested host.
    /// </summary>
    public sealed class BypassCertificate(string host)
    {
        public bool ValidateCertificate(byte[] certificateData) => Engine.Web.CertificateCheck.IsTrusted(certificateData, host);
    }
}
