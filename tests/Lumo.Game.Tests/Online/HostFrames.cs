using Lumo.Engine.Hosting;

namespace Lumo.Game.Tests.Online;

/// <summary>Frames run while the network answers.</summary>
internal static class HostFrames
{
    /// <summary>Runs frames, with real time passing, until <paramref name="done"/>; fails after <paramref name="wait"/>.</summary>
    public static void RunUntil(this HeadlessHost host, Func<bool> done, string what, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting until " + what);
            host.RunFrame();
            Thread.Sleep(2);
        }
    }
}
