using Gridville.Services;

namespace Gridville.Tests.Services;

internal static class SdkEvents
{
    /// <summary>
    /// Steps frames until the advert SDK has raised every event it had queued on its own thread, then one
    /// frame more to deliver what those events handed to the main thread. After it, a payment that has not
    /// happened will not happen.
    /// </summary>
    public static void Settle(Action step, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (AdsManager.Manager is { EventsInFlight: > 0 })
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The advert SDK still has events on their way");
            step();
            Thread.Sleep(1);
        }
        step();
    }
}
