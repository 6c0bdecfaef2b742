namespace NetClient.Tests.Fixtures;

public static class Eventually
{
    /// <summary>Polls until the condition holds; the bound is generous for loaded machines.</summary>
    public static async Task<bool> True(Func<bool> condition, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(5);
        }

        return condition();
    }
}
