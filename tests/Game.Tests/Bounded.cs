namespace Client.Tests;

/// <summary>The one wait of the tests that pump a world against real sockets: bounded by steps and by wall time.</summary>
internal static class Bounded
{
    /// <summary>Runs <paramref name="step"/> (with a moment for the sockets after it) until the condition holds.</summary>
    public static void Until(Func<bool> condition, Action step, string what, TimeSpan limit, int maxSteps = 20_000)
    {
        var deadline = DateTime.UtcNow + limit;
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, $"no {what} within {limit}");
            step();
            Thread.Sleep(1);
        }

        Assert.Fail($"no {what} within {maxSteps:N0} steps");
    }
}
