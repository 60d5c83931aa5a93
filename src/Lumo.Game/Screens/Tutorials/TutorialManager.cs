using System.Collections;
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Timing;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Storage;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Tutorials;

/// <summary>
/// The five first-visit lessons of the offline game screen, one per visit in a fixed order, counted
/// by one stored step ("Tutorial_STORE"). A lesson that is not finished runs again on the next
/// offline visit; online matches never run one.
/// </summary>
public sealed class TutorialManager
{
    public const string KEY_STORE = "Tutorial_STORE";
    public const int STEP_COUNT = 5;

    public sealed class Data
    {
        public int currentStep;
    }

    private static readonly StoredRecord<Data> s_Record = new(KEY_STORE, () => new Data(), d => d.currentStep = Math.Max(0, d.currentStep));

    public TutorialManager(ITutorialScreen screen)
    {
        Screen = screen;
        s_Record.Load();
    }

    public ITutorialScreen Screen { get; }
    public GameController m_Controller => Screen.Controller;
    public Data m_Data => s_Record.Data;
    public TutorialBase? m_ActiveTutorial { get; private set; }
    public TutorialPointer? Pointer { get; internal set; }

    /// <summary>The step a new visit would start (0 to 4; 5 and beyond: all done).</summary>
    public static int CurrentStep => s_Record.Data.currentStep;

    /// <summary>Call when the screen first runs: one frame later, on an offline game, the lesson of the current step starts.</summary>
    public void Start()
    {
        if (m_Controller.GameContext?.gameMode != GameMode.Offline) return;
        Screen.Tasks.Start(TaskScheduler.WaitFrames(1, StartCurrent), this);
    }

    private void StartCurrent()
    {
        m_ActiveTutorial = m_Data.currentStep switch
        {
            0 => new FirstTutorial(this),
            1 => new SecondTutorial(this),
            2 => new MessageTutorial(this, "TUTORIAL_3"),
            3 => new MessageTutorial(this, "TUTORIAL_4"),
            4 => new FifthTutorial(this),
            _ => null,
        };
        try { m_ActiveTutorial?.Begin(); }
        catch (Exception ex) { Log.Error($"[TutorialManager] the tutorial of step {m_Data.currentStep} failed: {ex}"); }
    }

    public void TutorialDone()
    {
        m_Data.currentStep++;
        Save();
    }

    public void Save() => s_Record.Save();

    /// <summary>Stores a given record (an account restored through login skips the lessons its progress implies).</summary>
    public static void SetDataAndSave(Data data) => s_Record.SetAndSave(data);

    /// <summary>The screen is closing: listeners and the pointer go.</summary>
    public void OnDestroy()
    {
        m_ActiveTutorial?.End();
        RemovePointer();
        Screen.Tasks.CancelOwner(this);
    }

    internal TutorialPointer ShowPointer()
    {
        if (Pointer == null)
        {
            Pointer = Screen.PointerLayer.Add(new TutorialPointer());
            Pointer.Opacity = 0;
        }
        return Pointer;
    }

    internal void RemovePointer()
    {
        if (Pointer == null) return;
        Pointer.StopAnimation();
        Pointer.RemoveFromParent();
        Pointer = null;
    }

    /// <summary>Opens the shared message dialog as the lessons do; false when the scene has none.</summary>
    internal static bool ShowMessage(string textKey, Action? onOk)
    {
        if (OKDialog.Instance is not { } dialog) return false;
        dialog.SetTitleAndContent(Texts.L("TRAINING"), Texts.L(textKey));
        dialog.SetOKText(Texts.L("OKAY"));
        dialog.SetOKCallback(onOk);
        dialog.CloseOnClick = true;
        dialog.PlaceAtTop = true;
        dialog.Open();
        return true;
    }
}

/// <summary>One lesson; <see cref="Done"/> moves the stored step on.</summary>
public abstract class TutorialBase
{
    protected TutorialBase(TutorialManager manager) => m_TutorialManager = manager;

    protected readonly TutorialManager m_TutorialManager;

    public bool IsDone { get; private set; }

    public abstract void Begin();

    /// <summary>Removes the lesson's listeners (the screen closes or the lesson ends).</summary>
    public virtual void End() { }

    public void Done()
    {
        if (IsDone) return;
        IsDone = true;
        End();
        m_TutorialManager.TutorialDone();
    }
}

/// <summary>Step 0: how to form a word. A hand traces an unfound word on the wheel until the level is completed.</summary>
public sealed class FirstTutorial : TutorialBase
{
    public FirstTutorial(TutorialManager manager) : base(manager) { }

    private GameController Controller => m_TutorialManager.m_Controller;

    public override void Begin()
    {
        Controller.OnWordBecameVisible += OnWordFound;
        Controller.OnLevelCompleted += OnLevelCompleted;
        TutorialManager.ShowMessage("TUTORIAL_1", null);
        TracePointer();
    }

    public override void End()
    {
        Controller.OnWordBecameVisible -= OnWordFound;
        Controller.OnLevelCompleted -= OnLevelCompleted;
    }

    private void OnWordFound(string word) => TracePointer();

    private void OnLevelCompleted(int coins, bool endSeasonReward)
    {
        m_TutorialManager.RemovePointer();
        Done();
    }

    /// <summary>For each character of the word, the first wheel letter showing it that is not used yet; null when one is missing.</summary>
    public static List<Vector2>? MapToLetters(string word, IReadOnlyList<(string Letter, Vector2 Center)> letters)
    {
        var used = new bool[letters.Count];
        var path = new List<Vector2>();
        foreach (var rune in word.EnumerateRunes())
        {
            var ch = WordNormalizer.Normalize(rune.ToString());
            var found = -1;
            for (var i = 0; i < letters.Count && found < 0; i++)
                if (!used[i] && WordNormalizer.Normalize(letters[i].Letter) == ch) found = i;
            if (found < 0) return null;
            used[found] = true;
            path.Add(letters[found].Center);
        }
        return path;
    }

    /// <summary>Points the hand at an unfound word; removes it when none is left.</summary>
    public void TracePointer()
    {
        m_TutorialManager.Pointer?.StopAnimation();
        var word = Controller.GetUndiscoveredWord();
        var path = word == null ? null : MapToLetters(word, m_TutorialManager.Screen.LetterViews);
        if (path == null || path.Count == 0)
        {
            m_TutorialManager.RemovePointer();
            return;
        }
        var pointer = m_TutorialManager.ShowPointer();
        pointer.Opacity = 0;
        pointer.Run(m_TutorialManager.Screen.Tasks, Trace(pointer, path));
    }

    private static IEnumerator Trace(TutorialPointer pointer, List<Vector2> path)
    {
        while (true)
        {
            yield return pointer.FadeTo(0, 0.8f);
            yield return pointer.MoveTo(path[0], 0.01f);
            yield return pointer.FadeTo(1, 0.5f);
            for (var i = 1; i < path.Count; i++) yield return pointer.MoveTo(path[i], 0.8f);
            yield return new WaitForSeconds(0.4f);
        }
    }
}

/// <summary>Step 1: the hint. A hand points at the hint button and the next hint is free; pressing OK finishes it.</summary>
public sealed class SecondTutorial : TutorialBase
{
    public SecondTutorial(TutorialManager manager) : base(manager) { }

    private GameController Controller => m_TutorialManager.m_Controller;
    private bool m_Listening;

    public override void Begin()
    {
        if (!TutorialManager.ShowMessage("TUTORIAL_2", Done)) return;
        var screen = m_TutorialManager.Screen;
        var pointer = m_TutorialManager.ShowPointer();
        // A quarter and a half turn (−135° in a counter-clockwise convention): the finger points right and down, at the button.
        pointer.Rotation = 135;
        pointer.Scale = new Vector2(0.9f);
        pointer.Opacity = 1;
        var unit = screen.PointerUnit;
        var far = screen.HintButtonPosition - new Vector2(unit * 1.2f, 0);
        var near = screen.HintButtonPosition - new Vector2(unit * 0.6f, 0);
        pointer.Position = far;
        pointer.Run(screen.Tasks, Point(pointer, far, near));
        Controller.SetFreeHint(true);
        Controller.OnHintUsed += TakeBack;
        Controller.OnLevelCompleted += OnLevelCompleted;
        m_Listening = true;
    }

    private static IEnumerator Point(TutorialPointer pointer, Vector2 far, Vector2 near)
    {
        while (true)
        {
            yield return pointer.MoveTo(near, 0.6f);
            yield return new WaitForSeconds(0.3f);
            yield return pointer.MoveTo(far, 0.8f);
        }
    }

    private void OnLevelCompleted(int coins, bool endSeasonReward) => TakeBack();

    /// <summary>The free hint was used (or the level ended): it is no longer free and the hand goes.</summary>
    private void TakeBack()
    {
        Controller.SetFreeHint(false);
        m_TutorialManager.RemovePointer();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (!m_Listening) return;
        m_Listening = false;
        Controller.OnHintUsed -= TakeBack;
        Controller.OnLevelCompleted -= OnLevelCompleted;
    }

    public override void End()
    {
        // Leaving the screen takes the free hint back; finishing the lesson (OK) leaves it for the player to use.
        if (!IsDone) TakeBack();
    }
}

/// <summary>Steps 2 and 3: a message; OK finishes it.</summary>
public sealed class MessageTutorial : TutorialBase
{
    private readonly string m_TextKey;

    public MessageTutorial(TutorialManager manager, string textKey) : base(manager) => m_TextKey = textKey;

    public string TextKey => m_TextKey;

    public override void Begin() => TutorialManager.ShowMessage(m_TextKey, Done);
}

/// <summary>Step 4: the news that online play has opened, once it has.</summary>
public sealed class FifthTutorial : TutorialBase
{
    public const string TITLE = "تبریک";
    public const string TEXT = "رقابت آنلاین برای شما باز شد. می توانید با بازگشت به صفحه اصلی در این بخش با حریفانی دیگر مسابقه دهید.";
    public const string KEEP_PLAYING = "ادامه بازی";
    public const string MAIN_MENU = "صفحه اصلی";

    public FifthTutorial(TutorialManager manager) : base(manager) { }

    public override void Begin()
    {
        if (!LevelsProgress.CanCompeteInOnlineMode()) return;
        var screen = m_TutorialManager.Screen;
        if (screen.HasPlayedOnline == true)
        {
            Done();
            return;
        }
        var dialog = screen.YesNoDialog;
        dialog.SetTitleAndContent(TITLE, TEXT);
        dialog.SetYesText(KEEP_PLAYING);
        dialog.SetNoText(MAIN_MENU);
        dialog.CloseOnClick = true;
        dialog.SetYesCallback(Done);
        dialog.SetNoCallback(() =>
        {
            Done();
            screen.OnMenuClicked();
        });
        dialog.PlaceAtTop = true;
        dialog.Open();
    }
}
