using Client.Shell;

namespace App.Tests;

/// <summary>The App's own start on the null renderer, played as a player would from the boot screen to the hall.</summary>
public sealed class BootToHallTests
{
    [Theory]
    [InlineData(true, NetClientType.Default)]
    [InlineData(false, NetClientType.Default)]
    [InlineData(true, NetClientType.WebSocket)]
    public void The_development_account_reaches_the_hall(bool accountHasRole, NetClientType transport)
    {
        using var world = new AppWorld(new AppWorldOptions { AccountHasRole = accountHasRole, Transport = transport });
        world.AcceptPrivacy();

        world.BootTo(GameStateType.Hall);

        Assert.Equal(accountHasRole ? GameStateType.ChooseRole : GameStateType.CreateRole, world.Visits[^2].State);
    }
}
