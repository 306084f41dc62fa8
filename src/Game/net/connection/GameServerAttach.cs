/*
 * Builds the serialized attach message by copying the token's four fields into a protobuf GUID,
 * adding a device description gathered at the time of the call, and returning the bytes for the
 * caller to send.
 */
using Client.Core.Session;
using Client.Net.Messages;
using Google.Protobuf;
using Login;

namespace Client.Net.Connection;

/// <summary>The attach request of every game-server connection: the gateway's ticket and a fresh device description.</summary>
public static class GameServerAttach
{
    public static byte[] Build(PwGuid token)
    {
        var device = DeviceDescription.Current;
        // The unchecked cast keeps the 32 bits as they are: a Data1 of 0xFFFFFFFF travels as -1
        // instead of overflowing.
        var attach = new ClientAttach
        {
            LoginGuid = new ClientAttach.Types.GUID
            {
                Data1 = unchecked((int)token.Data1),
                Data2 = token.Data2,
                Data3 = token.Data3,
                Data4 = ByteString.CopyFrom(token.Data4),
            },
            DeviceInfo = new DeviceInfo
            {
                OsName = DeviceDescription.OrUnknown(device.OperatingSystem),
                OsVersion = DeviceDescription.OrUnknown(device.DeviceType),
                Imei = DeviceInstallId.Get(),
                MacAddress = DeviceTexts.MacAddress(),
                ExtraInfo = DeviceTexts.DeviceInfo(),
            },
        };
        return attach.ToByteArray();
    }
}
