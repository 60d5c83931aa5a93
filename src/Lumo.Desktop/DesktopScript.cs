using System.Globalization;
using System.Numerics;
using System.Text;
using Lumo.Desktop.Tour;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Screens.Tutorials;

namespace Lumo.Desktop;

/// <summary>
/// A scripted player for the window's benchmark, chosen with the environment variable
/// <c>LUMO_SCRIPT</c>: <c>menu</c> leaves the main menu alone, <c>drag</c> opens a puzzle and holds
/// the pointer on the wheel moving it in a circle, <c>win</c> plays a puzzle to its win dialog,
/// <c>keytap</c> taps Escape on the X display in the middle of a frame and, a second later, prints
/// <c>script-result ok</c> when the menu's top window changed (or <c>script-result lost ...</c>) and quits. Its
/// pointer replaces the mouse (through the window's own pointer path), and once the scene it wants is
/// running it prints <c>script-ready PID</c>. With <c>LUMO_FRAME_LOG</c> set, every frame from then on
/// is written to that file when the window closes: milliseconds since ready, the frame's work in
/// milliseconds, and 1 when it was presented.
/// </summary>
internal sealed class DesktopScript : IDisposable
{
    public const string Variable = "LUMO_SCRIPT";
    public const string FrameLogVariable = "LUMO_FRAME_LOG";
    public static readonly string[] Names = ["menu", "drag", "win", "keytap"];

    private readonly IEnumerator<bool> m_Steps;
    private readonly string? m_FrameLog;
    private readonly StringBuilder m_Frames = new();
    private readonly System.Diagnostics.Stopwatch m_SinceReady = new();
    private DesktopHost? m_Host;
    private Vector2 m_Pointer;
    private bool m_PointerDown;
    private bool m_PointerActive;

    private DesktopScript(string name, string? frameLog)
    {
        m_FrameLog = frameLog;
        m_Steps = name switch
        {
            "drag" => Drag(),
            "win" => Win(),
            "keytap" => KeyTap(),
            _ => Menu(),
        };
    }

    /// <summary>The script the environment asks for, attached to <paramref name="host"/>; null when none is asked.</summary>
    public static DesktopScript? FromEnvironment(DesktopHost host)
    {
        var name = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(name)) return null;
        if (!Names.Contains(name))
        {
            Console.Error.WriteLine($"warning: {Variable}={name} is not a script ({string.Join(", ", Names)}); none runs");
            return null;
        }
        var script = new DesktopScript(name, Environment.GetEnvironmentVariable(FrameLogVariable) is { Length: > 0 } log ? log : null);
        script.m_Host = host;
        host.Script = script;
        return script;
    }

    /// <summary>Runs the script's step for this poll of the window (before its input is read).</summary>
    public void BeforeInput()
    {
        if (!m_Steps.MoveNext()) m_PointerActive = false;
    }

    /// <summary>Puts the script's pointer in place of the mouse.</summary>
    public void Apply(WindowPointerState state)
    {
        if (!m_PointerActive) return;
        state.Focused = true;
        state.MouseOnWindow = true;
        state.Mouse = m_Pointer;
        state.MouseButtonDown = m_PointerDown;
        state.Touches.Clear();
    }

    /// <summary>A finished frame: its work in seconds and whether it reached the screen.</summary>
    public void FrameDone(double workSeconds, bool presented)
    {
        if (!m_SinceReady.IsRunning) return;
        m_Frames.Append(CultureInfo.InvariantCulture, $"{m_SinceReady.Elapsed.TotalMilliseconds:0.000} {workSeconds * 1000:0.0000} {(presented ? 1 : 0)}\n");
    }

    public void Dispose()
    {
        if (m_Host != null) m_Host.Script = null;
        m_Host = null;
        if (m_FrameLog != null && m_SinceReady.IsRunning) File.WriteAllText(m_FrameLog, m_Frames.ToString());
        m_Steps.Dispose();
    }

    private void Ready()
    {
        m_SinceReady.Start();
        Console.WriteLine($"script-ready {Environment.ProcessId}");
        Console.Out.Flush();
    }

    private static bool SceneRunning(string name) => SceneManager.ActiveScene?.Name == name && SceneManager.PendingScene == null;

    private static IEnumerable<bool> Seconds(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) yield return true;
    }

    private IEnumerator<bool> Menu()
    {
        while (!SceneRunning(LevelManager.MainMenu)) yield return true;
        foreach (var step in Seconds(3)) yield return step;
        Ready();
        while (true) yield return true;
    }

    // The menu, then a puzzle opened from its place in the catalogue as a returning player (lessons done).
    private static IEnumerable<bool> OpenPuzzle(OfflineGameContext context)
    {
        while (!SceneRunning(LevelManager.MainMenu)) yield return true;
        foreach (var step in Seconds(1)) yield return step;
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = TutorialManager.STEP_COUNT });
        LevelContext.PushContext(context);
        LevelManager.LoadScene(LevelManager.GameScene);
        while (!SceneRunning(LevelManager.GameScene)) yield return true;
        foreach (var step in Seconds(2)) yield return step;
    }

    private Vector2 ToPixels(Vector2 logical) => m_Host!.ActiveRoot.LogicalToPixel(logical);

    // Down at the first point, then through the others, a few frames per leg.
    private IEnumerable<bool> Stroke(IReadOnlyList<Vector2> points, bool release, int framesPerLeg = 6)
    {
        m_PointerActive = true;
        m_Pointer = ToPixels(points[0]);
        m_PointerDown = true;
        yield return true;
        for (var leg = 1; leg < points.Count; leg++)
            for (var i = 1; i <= framesPerLeg; i++)
            {
                m_Pointer = ToPixels(Vector2.Lerp(points[leg - 1], points[leg], i / (float)framesPerLeg));
                yield return true;
            }
        if (!release) yield break;
        m_PointerDown = false;
        yield return true;
    }

    private IEnumerator<bool> Drag()
    {
        foreach (var step in OpenPuzzle(PlayDriver.SubLevelWithWords(12))) yield return step;
        var word = PlayDriver.Game.Controller.AllWords.OrderByDescending(x => x.Length).First();
        var path = PlayDriver.PathOf(word);
        foreach (var step in Stroke(path.Take(3).ToList(), release: false)) yield return step;
        Ready();
        // The finger wanders around the third letter, so the line and the held letters change every frame.
        var anchor = path[2];
        for (var i = 0; ; i++)
        {
            m_Pointer = ToPixels(anchor + new Vector2(MathF.Cos(i * 0.3f), MathF.Sin(i * 0.3f)) * 6);
            yield return true;
        }
    }

    // The tap is sent during a frame, after its events were polled: press and release are both
    // waiting when the next frame polls, as with a tap shorter than a frame.
    private IEnumerator<bool> KeyTap()
    {
        while (!SceneRunning(LevelManager.MainMenu)) yield return true;
        TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = TutorialManager.STEP_COUNT });
        foreach (var step in Seconds(2)) yield return step;
        Ready();
        var before = PlayDriver.Menu.TopWindow;
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var failed = XTestKeys.Tap(XTestKeys.Escape, (int)at.X + Raylib_cs.Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib_cs.Raylib.GetScreenHeight() / 2);
        Thread.Sleep(20);
        foreach (var step in Seconds(1)) yield return step;
        var after = PlayDriver.Menu.TopWindow;
        Console.WriteLine(failed != null ? $"script-result lost: {failed}"
            : !ReferenceEquals(before, after) ? "script-result ok"
            : $"script-result lost: the top window stayed {before?.Name ?? "none"}");
        Lumo.Engine.Platform.Platform.RequestQuit();
        while (true) yield return true;
    }

    private IEnumerator<bool> Win()
    {
        foreach (var step in OpenPuzzle(new OfflineGameContext(0, 0, 0))) yield return step;
        for (var i = 0; i < 40 && PlayDriver.Game.Controller.GetUndiscoveredWord() is { } word; i++)
        {
            foreach (var step in Stroke(PlayDriver.PathOf(word), release: true)) yield return step;
            foreach (var step in Seconds(0.8)) yield return step;
        }
        m_PointerActive = false;
        while (!PlayDriver.Game.UI.m_WinDialog.IsOpen) yield return true;
        Ready();
        while (true) yield return true;
    }
}
