using System.Security.Cryptography;
using System.Text;
using Client.Core.Utils;

namespace Client.Social;

/// <summary>
/// Where the private chat history lies: the folder "ChatRecord" in the documents folder, an index file per own role
/// and a history file per conversation, all named after the own role's GUID. The GUID comes from the server, so a
/// text that is not GUID-like (hex digits and "-", at most 64) is replaced by its SHA-256 and every path is checked
/// to stay inside the folder.
/// </summary>
public static class ChatRecordFiles
{
    public const string FolderName = "ChatRecord";

    private const int MaxGuidLength = 64;

    public static string RecordDir => Utils.GetDocumentPath() + FolderName;

    /// <summary>The part of the file names that stands for the own role.</summary>
    public static string RoleStem(string guid)
    {
        if (guid.Length is > 0 and <= MaxGuidLength && guid.All(c => char.IsAsciiHexDigit(c) || c == '-'))
        {
            return guid;
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(guid)));
    }

    public static string IndexPath(string guid) => Utils.CombineUnder(RecordDir, RoleStem(guid));

    public static string HistoryPath(string guid, uint partnerRoleId) =>
        Utils.CombineUnder(RecordDir, RoleStem(guid) + "-" + partnerRoleId.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
