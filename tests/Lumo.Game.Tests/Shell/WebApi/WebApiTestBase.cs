using Lumo.Game.Shell;
using Lumo.Game.Tests.Screens;

namespace Lumo.Game.Tests.Shell.WebApi;

/// <summary>What a request's callbacks received, and on which thread.</summary>
public sealed record WebAnswer(string? Body, string? Error, string? ErrorBody, int Thread);

/// <summary>A headless game whose web API is a test peer; requests are answered while the frames run.</summary>
public abstract class WebApiTestBase : ScreenTestBase
{
    /// <summary>Longest wall-clock wait for an answer before the test fails (a hang is the fault then).</summary>
    protected static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(20);

    protected void UseServer(string baseUrl) => Assert.True(Constants.UseServer(baseUrl));

    /// <summary>Starts a GET and runs frames until one of its callbacks ran.</summary>
    protected WebAnswer Request(string path, bool useHttps = false)
    {
        WebAnswer? answer = null;
        HttpRequestHandler.Instance.Get(path,
            body => answer = new WebAnswer(body, null, null, Environment.CurrentManagedThreadId),
            (error, body) => answer = new WebAnswer(null, error, body, Environment.CurrentManagedThreadId),
            useHttps);
        RunUntil(() => answer != null);
        return answer!;
    }

    /// <summary>Runs frames (with real time passing between them) until <paramref name="done"/>, failing after <see cref="AnswerWait"/>.</summary>
    protected void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + AnswerWait;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer in time");
            Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    protected override void TearDown()
    {
        Constants.Reset();
        base.TearDown();
    }
}
