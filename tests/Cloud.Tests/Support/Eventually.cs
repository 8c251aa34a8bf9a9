namespace Cloud.Tests;

/// <summary>Waits, within a generous real-time bound, for something the backend or a client does in the background.</summary>
public static class Eventually
{
    public static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(5);
        }
    }
}
