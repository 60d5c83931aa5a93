/*
 * Runs four checks over each event listed in s_Cases: delivery order and arguments, unsubscribing,
 * a throwing subscriber, and a process reset. A BusCase hides the event's delegate type behind a
 * recorder of strings, so one test body serves handlers of different signatures. The theories
 * receive an event name, look up its case, subscribe through Listen and compare m_Heard with the
 * expected lines. Subscriptions live in static events, so the constructor and Dispose both reset
 * process state.
 */
using System.Globalization;
using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Economy;

public sealed class EventManagerTests : IDisposable
{
    /// <summary>
    /// One event of the bus: how to subscribe a recorder (the returned action unsubscribes it),
    /// how to raise it, and what a subscriber must receive.
    /// </summary>
    private sealed record BusCase(Func<Action<string>, Action> Subscribe, Action Raise, string Expected);

    /// <summary>
    /// The key must be the event's exact name, because the throwing-subscriber test looks for it in
    /// the log. An entry added here runs in all the theories through Events.
    /// </summary>
    private static readonly Dictionary<string, BusCase> s_Cases = new()
    {
        ["OnOnlineGameEnded"] = new(rec =>
        {
            // The handler is held in a local so that the returned action removes the very delegate
            // that was added. Each Subscribe call makes a new one, which keeps "first" and
            // "second" separate.
            Action<string, bool> h = (c, w) => rec($"{c}/{w}");
            EventManager.OnOnlineGameEnded += h;
            return () => EventManager.OnOnlineGameEnded -= h;
        }, () => EventManager.InvokeOnlineGameEnded("B", true), "B/True"),
        ["OnGroupGameEnded"] = new(rec =>
        {
            Action<int> h = i => rec($"{i}");
            EventManager.OnGroupGameEnded += h;
            return () => EventManager.OnGroupGameEnded -= h;
        }, () => EventManager.InvokeGroupGameEnded(2), "2"),
        ["OnOnlineGameStarted"] = new(rec =>
        {
            Action<OnlineGameMode, string> h = (m, c) => rec($"{m}/{c}");
            EventManager.OnOnlineGameStarted += h;
            return () => EventManager.OnOnlineGameStarted -= h;
        }, () => EventManager.InvokeOnlineGameStarted(OnlineGameMode.FourUser, "C"), "FourUser/C"),
        ["OnVideoWatched"] = new(rec =>
        {
            Action<bool> h = s => rec($"{s}");
            EventManager.OnVideoWatched += h;
            return () => EventManager.OnVideoWatched -= h;
        }, () => EventManager.InvokeWatchedVideo(false), "False"),
        ["OnOfflineLevelCompleted"] = new(rec =>
        {
            Action<string, bool> h = (k, n) => rec($"{k}/{n}");
            EventManager.OnOfflineLevelCompleted += h;
            return () => EventManager.OnOfflineLevelCompleted -= h;
        }, () => EventManager.InvokeOfflineLevelCompleted("0_3_2", true), "0_3_2/True"),
        ["OnTimeGot"] = new(rec =>
        {
            // The invariant culture keeps the machine's calendar and digits out of the compared
            // string.
            Action<DateTime> h = t => rec(t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            EventManager.OnTimeGot += h;
            return () => EventManager.OnTimeGot -= h;
        }, () => EventManager.InvokeTimeGot(new DateTime(2026, 3, 21, 13, 30, 5)), "2026-03-21 13:30:05"),
    };

    public static TheoryData<string> Events => new(s_Cases.Keys);

    private readonly List<Action> m_Unsubscribe = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so this list starts empty.
    /// </summary>
    private readonly List<string> m_Heard = new();

    public EventManagerTests() => ProcessState.ResetAll();

    public void Dispose()
    {
        // An action may already have run, as stopFirst does, or its handler may be gone after a
        // reset, so a repeated removal has to be harmless.
        foreach (var unsubscribe in m_Unsubscribe) unsubscribe();
        ProcessState.ResetAll();
    }

    /// <summary>
    /// Prefixes what is heard with the listener's name, giving "first:B/True" for example, so that
    /// one list shows both who heard the event and in what order.
    /// </summary>
    private Action Listen(BusCase c, string name)
    {
        var unsubscribe = c.Subscribe(args => m_Heard.Add(name + ":" + args));
        m_Unsubscribe.Add(unsubscribe);
        return unsubscribe;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Raise_reaches_every_subscriber_in_order_with_the_arguments(string eventName)
    {
        var c = s_Cases[eventName];
        Listen(c, "first");
        Listen(c, "second");

        c.Raise();

        Assert.Equal(new[] { "first:" + c.Expected, "second:" + c.Expected }, m_Heard);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void An_unsubscribed_handler_hears_nothing_and_no_subscribers_is_fine(string eventName)
    {
        var c = s_Cases[eventName];
        c.Raise(); // nobody listening yet

        var stopFirst = Listen(c, "first");
        Listen(c, "second");
        stopFirst();
        c.Raise();

        // The exact list also shows that the first raise recorded nothing.
        Assert.Equal(new[] { "second:" + c.Expected }, m_Heard);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void A_throwing_subscriber_is_logged_and_the_others_still_hear_the_event(string eventName)
    {
        var c = s_Cases[eventName];
        Listen(c, "before");
        // Subscribed without Listen because this handler must throw instead of record, but still
        // registered for Dispose. It sits between the two recorders, so "after" is heard only if
        // the raise carries on past the exception.
        m_Unsubscribe.Add(c.Subscribe(_ => throw new InvalidOperationException("quest broke")));
        Listen(c, "after");
        using var log = new LogCapture();

        // Turns an escaping exception into a value; null means the caller of the raise saw none.
        var raised = Record.Exception(c.Raise);

        Assert.Null(raised);
        Assert.Equal(new[] { "before:" + c.Expected, "after:" + c.Expected }, m_Heard);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(eventName) && l.Message.Contains("quest broke"));
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void A_process_restart_forgets_every_subscriber(string eventName)
    {
        var c = s_Cases[eventName];
        Listen(c, "old");

        // The "old" listener is not unsubscribed first, so the reset alone must account for the
        // silence.
        ProcessState.ResetAll();
        c.Raise();

        Assert.Empty(m_Heard);
    }
}
