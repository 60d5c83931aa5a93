using Microsoft.Extensions.Options;

namespace Lumo.Server.Tests;

/// <summary>Options that never change, for a part built by hand outside a host.</summary>
public sealed class FixedOptionsMonitor<T>(T value) : IOptionsMonitor<T>
{
    public T CurrentValue => value;

    public T Get(string? name) => value;

    public IDisposable? OnChange(Action<T, string?> listener) => null;
}
