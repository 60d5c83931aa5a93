namespace Lumo.Server.Game;

/// <summary>
/// Runs the clocks of a game server's matches and their bots every <see cref="MatchSettings.TickMs"/>
/// while the host runs. Stopping ends the ticking, then waits until the results of the ended
/// matches are recorded, so it stops before the store is released.
/// </summary>
public sealed class MatchClockService(GameServer game, ILogger<MatchClockService>? log = null) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(game.Registry.Settings.TickMs));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                game.Registry.Tick();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await game.DisposeAsync();
        log?.LogDebug("game: matches ended");
    }
}
