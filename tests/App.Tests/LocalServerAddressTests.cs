namespace App.Tests;

public sealed class LocalServerAddressTests
{
    public static TheoryData<string?, string?, int?> Addresses => new()
    {
        { "http://127.0.0.1:27801", "http://127.0.0.1:27801/", 27801 },
        { "http://localhost:27801", "http://127.0.0.1:27801/", 27801 },
        { "https://game.example.com/list", "https://cdn.example.com/", null },
        { "https://127.0.0.1:27801", "https://127.0.0.1:27801/", null },
        { "https://game.example.com/list", "http://127.0.0.1:27802/", 27802 },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_a_plain_http_loopback_address_names_a_local_port(string? edition, string? update, int? port)
    {
        Assert.Equal(port, LocalServerAddress.PortOf(("the edition", Address(edition)), ("version.json", Address(update))));
    }

    [Fact]
    public void Two_different_local_ports_stop_the_start_naming_both()
    {
        var error = Assert.Throws<AppStartException>(() =>
            LocalServerAddress.PortOf(("the edition", new Uri("http://127.0.0.1:27801")), ("version.json", new Uri("http://127.0.0.1:8090/"))));

        Assert.Contains("27801", error.Message, StringComparison.Ordinal);
        Assert.Contains("8090", error.Message, StringComparison.Ordinal);
    }

    private static Uri? Address(string? text) => text is null ? null : new Uri(text);
}
