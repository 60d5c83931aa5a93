namespace Lumo.Server.Lobby;

/// <summary>Background work that repeats on an interval for as long as the server runs.</summary>
internal static class Periodic
{
    /// <summary>
    /// Waits <paramref name="interval"/>, runs <paramref name="step"/>, and again, until
    /// <paramref name="ct"/> is cancelled. A failing step is logged as "<paramref name="what"/> failed"
    /// and the next one runs on time.
    /// </summary>
    public static async Task RunAsync(TimeSpan interval, TimeProvider clock, ILogger log, string what,
        Func<CancellationToken, Task> step, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, clock, ct);
                await step(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                log.LogWarning("{What} failed: {Error}: {Reason}", what, ex.GetType().Name, ex.Message);
            }
        }
    }
}
