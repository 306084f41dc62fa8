/*
 * Checks which port LocalServerAddress.PortOf picks from a server-list address and an update
 * address, one table row per case. Each row's texts become nullable Uris through Address, and a
 * null port means that neither address asks for a local server.
 */
namespace App.Tests;

public sealed class LocalServerAddressTests
{
    // The last rows: an update address on another loopback port is a developer's own server, left to itself.
    public static TheoryData<string?, string?, int?> Addresses => new()
    {
        { "http://127.0.0.1:27801", "http://127.0.0.1:27801/", 27801 },
        { "http://localhost:27801", "http://127.0.0.1:27801/", 27801 },
        { "https://game.example.com/list", "https://cdn.example.com/", null },
        { "https://127.0.0.1:27801", "https://127.0.0.1:27801/", null },
        { "https://game.example.com/list", "http://127.0.0.1:27802/", 27802 },
        { null, null, null },
        { "http://127.0.0.1:27801", "http://127.0.0.1:8090/", 27801 },
        { "http://127.0.0.1:27801", "https://cdn.example.com/", 27801 },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_server_list_s_plain_http_loopback_port_is_served_else_the_update_address_s(string? edition, string? update, int? port)
    {
        Assert.Equal(port, LocalServerAddress.PortOf(Address(edition), Address(update)));
    }

    private static Uri? Address(string? text) => text is null ? null : new Uri(text);
}
