namespace Lumo.Server;

/// <summary>
/// A part of the server the host starts and stops. The host calls every part's
/// <see cref="StoppingAsync"/> (last registered first) before it stops the web server, and
/// <see cref="StopAsync"/> after it; <see cref="StartedAsync"/> runs once the web server listens.
/// A part overrides the steps it takes part in.
/// </summary>
public abstract class LifecycleService : IHostedLifecycleService
{
    public virtual Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public virtual Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public virtual Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public virtual Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public virtual Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public virtual Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
