using Lumo.Engine.Hosting;

namespace Lumo.Engine.Tests;

/// <summary>Every test starts and ends with a fresh engine: no scenes, dispatcher, tasks or tweens.</summary>
public abstract class FreshEngine : IDisposable
{
    protected FreshEngine() => GameHost.ResetEngineState();

    public virtual void Dispose()
    {
        GameHost.ResetEngineState();
        GC.SuppressFinalize(this);
    }
}
