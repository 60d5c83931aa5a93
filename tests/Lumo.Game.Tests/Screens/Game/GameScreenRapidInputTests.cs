using System.Globalization;
using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Game.Common;
using Lumo.Game.Screens.Game;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>
/// Input that comes fast or overlaps, queued as the window queues it (several events in one frame,
/// during animations, several pointers): a word is judged once, a coin is taken once per hint, and
/// the wheel always ends back in a clean state.
/// </summary>
public sealed class GameScreenRapidInputTests : GameScreenTestBase
{
    private readonly Dictionary<int, Vector2> m_PointerAt = new();
    private readonly WindowPointerTracker m_Window = new();
    private readonly WindowPointerState m_WindowState = new();

    // The host feeds its queued input to the active scene's tree, as the game's window does.
    public GameScreenRapidInputTests() =>
        Host.SceneView = () => Lumo.Engine.Scenes.SceneManager.ActiveScene is Lumo.Game.Screens.Ui.UIScene s ? (s.Root, s.ClearColor) : null;

    /// <summary>
    /// Queues one step for the next frame. Pointers (id after "@", 0 by default): "drag:WORD" (press,
    /// moves and release in one go), "down:L", "move:L", "up", "cancel". The real window's mouse, through
    /// its tracker: "mdown:L", "mmove:L" (over the window), "mout" (the cursor leaves it), "mblur" (focus lost),
    /// "mup"; a touch screen's fingers down this frame, through the same tracker: "fingers:ID=L,ID=L"
    /// ("fingers:" lifts them all). Keys: "type:TEXT", "enter", "backspace", "space", "hint", "back". Buttons: "tap:hint",
    /// "tap:shuffle". "hold:KEY" holds one of those keys down through two auto-repeats. "|" runs a frame.
    /// </summary>
    private void Step(string step)
    {
        if (step == "|")
        {
            Host.RunFrame();
            return;
        }
        var (verb, arg) = step.IndexOf(':') is var colon and >= 0 ? (step[..colon], step[(colon + 1)..]) : (step, "");
        var pointer = 0;
        if (arg.IndexOf('@') is var at and >= 0)
        {
            pointer = int.Parse(arg[(at + 1)..], CultureInfo.InvariantCulture);
            arg = arg[..at];
        }
        else if (verb.IndexOf('@') is var vat and >= 0)
        {
            pointer = int.Parse(verb[(vat + 1)..], CultureInfo.InvariantCulture);
            verb = verb[..vat];
        }
        switch (verb)
        {
            case "drag":
                var path = Path(arg);
                PointerAt(PointerPhase.Down, path[0].RootCenter, pointer);
                foreach (var letter in path.Skip(1)) PointerAt(PointerPhase.Move, letter.RootCenter, pointer);
                PointerAt(PointerPhase.Up, path[^1].RootCenter, pointer);
                break;
            case "down": PointerAt(PointerPhase.Down, Letter(arg[0]).RootCenter, pointer); break;
            case "move": PointerAt(PointerPhase.Move, Letter(arg[0]).RootCenter, pointer); break;
            case "up": PointerAt(PointerPhase.Up, m_PointerAt[pointer], pointer); break;
            case "cancel": PointerAt(PointerPhase.Cancel, m_PointerAt[pointer], pointer); break;
            case "mdown": Window(s => { s.Mouse = Pixels(Letter(arg[0]).RootCenter); s.MouseButtonDown = true; }); break;
            case "mmove": Window(s => { s.Mouse = Pixels(Letter(arg[0]).RootCenter); s.MouseOnWindow = true; }); break;
            case "mout": Window(s => { s.MouseOnWindow = false; s.Mouse = new Vector2(-20, s.Mouse.Y); }); break;
            case "mblur": Window(s => s.Focused = false); break;
            case "mup": Window(s => { s.MouseButtonDown = false; s.MouseOnWindow = true; s.Focused = true; }); break;
            case "fingers":
                Window(s =>
                {
                    s.Touches.Clear();
                    foreach (var finger in arg.Split(',', StringSplitOptions.RemoveEmptyEntries))
                        s.Touches.Add((int.Parse(finger[..finger.IndexOf('=')], CultureInfo.InvariantCulture), Pixels(Letter(finger[^1]).RootCenter)));
                });
                break;
            case "type": Host.Input.Enqueue(new TextInput(arg)); break;
            case "hold":
                var held = arg switch { "hint" => GameUI.HintKey, "space" => Lumo.Engine.Input.Key.Space, "back" => Lumo.Engine.Input.Key.Escape, _ => Enum.Parse<Key>(arg, ignoreCase: true) };
                Host.Input.Enqueue(new KeyInput(held, true));
                Host.Input.Enqueue(new KeyInput(held, true, IsRepeat: true));
                Host.Input.Enqueue(new KeyInput(held, true, IsRepeat: true));
                Host.Input.Enqueue(new KeyInput(held, false));
                break;
            case "enter": Key(Lumo.Engine.Input.Key.Enter); break;
            case "backspace": Key(Lumo.Engine.Input.Key.Backspace); break;
            case "space": Key(Lumo.Engine.Input.Key.Space); break;
            case "hint": Key(GameUI.HintKey); break;
            case "back": Key(Lumo.Engine.Input.Key.Escape); break;
            case "tap":
                var button = arg == "hint" ? Scene.UI.HintButton : Scene.UI.ReorderButton;
                PointerAt(PointerPhase.Down, button.CenterInRoot, 9);
                PointerAt(PointerPhase.Up, button.CenterInRoot, 9);
                break;
            default: throw new ArgumentException($"unknown step \"{step}\"");
        }
    }

    private void PointerAt(PointerPhase phase, Vector2 logical, int pointer)
    {
        m_PointerAt[pointer] = logical;
        var px = Pixels(logical);
        Host.Input.Enqueue(new PointerInput(phase, px.X, px.Y, pointer));
    }

    private Vector2 Pixels(Vector2 logical) => Root.LogicalToPixel(logical);

    private void Key(Key key)
    {
        Host.Input.Enqueue(new KeyInput(key, true));
        Host.Input.Enqueue(new KeyInput(key, false));
    }

    private void Window(Action<WindowPointerState> change)
    {
        change(m_WindowState);
        m_Window.Read(m_WindowState, Host.Input);
    }

    public static TheoryData<int, int, string, string, string, int> Cases => new()
    {
        // sub-level, coins at the start, steps, verdicts, target words found, hints charged
        { 0, 0, "type:بار enter enter", "correct", "بار", 0 },
        { 0, 0, "drag:بار drag:بار", "correct duplicate", "بار", 0 },
        { 0, 0, "drag:بار | enter type:بار enter enter", "correct duplicate", "بار", 0 },
        // A drag cancelled midway is judged once with the letters it had; the pointer's later moves and release do nothing.
        { 0, 0, "down:ب move:ا cancel move:ر up", "wrong", "", 0 },
        { 0, 0, "down:ب move:ا | cancel | move:ر | up", "wrong", "", 0 },
        // A second pointer pressing and sliding during a drag is ignored; the first one finishes the word.
        { 0, 0, "down:ب move:ا down:ر@2 move:س@2 up@2 move:ر up", "correct", "بار", 0 },
        { 0, 0, "down:ب@1 | down:س@2 | move:ا@1 | up@2 | move:ر@1 | up@1", "correct", "بار", 0 },
        // Typing and keys during a drag leave the drag's word alone; a press during typing takes over.
        { 0, 0, "down:ب move:ا type:ر enter backspace move:ر up", "correct", "بار", 0 },
        { 0, 0, "type:سر down:ب move:ا move:ر up enter", "correct", "بار", 0 },
        { 0, 0, "type:بار backspace backspace backspace backspace enter", "", "", 0 },
        // Shuffles pressed again and again while the letters fly keep the typed word.
        { 0, 0, "type:با space space | tap:shuffle | space | type:ر enter", "correct", "بار", 0 },
        // The real window's mouse: leaving the window or losing focus ends the drag once; coming back
        // with the button still held, or releasing later, starts nothing.
        { 0, 0, "mdown:ب | mmove:ا | mout | mmove:ر | mmove:ب | mup | mmove:س", "wrong", "", 0 },
        { 0, 0, "mdown:ب | mmove:ا | mmove:ر | mblur | mmove:س | mup", "correct", "بار", 0 },
        // Fingers on a touch screen: the word follows the finger that started it, whatever the others do;
        // once that finger is up, the one left down starts a word of its own by sliding onto a letter.
        { 0, 0, "fingers:3=ب | fingers:3=ا,5=س | fingers:3=ر,5=ا | fingers:5=ا | fingers:5=س | fingers:", "correct wrong", "بار", 0 },
        { 0, 0, "fingers:3=ب | fingers:3=ا | mblur | fingers:3=ر | mup | fingers:3=س | fingers:", "wrong", "", 0 },
        // Hints in quick succession: each is paid once; the one without coins opens the dialog and costs nothing.
        { 0, 100, "hint hint hint", "", "", 2 },
        { 0, 100, "hint tap:hint | hint", "", "", 2 },
        // A held hint key buys one hint; a held Backspace goes on removing letters (all three here).
        { 0, 100, "hold:hint", "", "", 1 },
        { 0, 0, "type:بار hold:backspace | type:ابر enter", "extra", "", 0 },
        { 0, 0, "type:با hold:space | type:ر enter", "correct", "بار", 0 },
        // The winning word while the previous word's tiles still fill; input after the win does nothing.
        { 1, 0, "drag:سرد drag:درس", "correct correct", "سرد درس", 0 },
        { 1, 100, "drag:سرد | drag:درس drag:درس enter hint tap:hint back", "correct correct", "سرد درس", 0 },
        // Hints that finish the last word win the level; a hint after that is not charged.
        { 1, 200, "drag:سرد | hint hint hint hint | tap:hint", "correct", "سرد درس", 3 },
        // ... also while a drag or a typed word holds letters: the held word is dropped with the win.
        { 1, 200, "drag:سرد | down:د move:ر | hint hint hint | move:س | up", "correct", "سرد درس", 3 },
        { 1, 200, "drag:سرد | type:در hint hint hint | type:س enter backspace", "correct", "سرد درس", 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rapid_and_overlapping_input_judges_each_word_once_and_charges_each_hint_once(
        int subLevel, int coins, string steps, string verdicts, string found, int hints)
    {
        Coins = coins;
        var scene = Open(0, 0, subLevel);
        var judged = Verdicts(View);
        var hintsUsed = 0;
        var wins = 0;
        scene.Controller.OnHintUsed += () => hintsUsed++;
        scene.Controller.OnLevelCompleted += (_, _) => wins++;
        var targets = View.Board.WordToView.Keys.ToHashSet();

        foreach (var step in steps.Split(' ')) Step(step);
        Host.RunFrame();
        Settle(2);

        Assert.Equal(verdicts.Split(' ', StringSplitOptions.RemoveEmptyEntries), judged);
        Assert.Equal(hints, hintsUsed);
        var expectedFound = found.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var won = expectedFound.SetEquals(targets);
        Assert.Equal(won ? 1 : 0, wins);
        Assert.Equal(coins + (won ? 7 : 0) - hints * 45, Coins); // a first win pays 7 coins, a hint costs 45
        Assert.Equal(expectedFound, View.Board.WordToView.Where(w => w.Value.IsVisible).Select(w => w.Key).ToHashSet());
        if (won)
        {
            Assert.True(LevelsProgress.IsLevelCompleted(0, 0, subLevel));
            Assert.True(scene.UI.m_WinDialog.IsOpen);
            Assert.False(View.InputEnabled);
            Assert.Null(View.CurrentState);
        }
        else
        {
            var saved = LevelsProgress.GetLevelProgress(0, 0, subLevel).WordsCompleted.Where(w => w.Value).Select(w => w.Key);
            Assert.Equal(expectedFound, saved.ToHashSet());
            Assert.IsType<GameViewImp.EmptyState>(View.CurrentState);
        }
        // The wheel is clean: no word held, no letter lit, no pointer left down, the feedback faded.
        Assert.Equal("", View.CurrentText);
        Assert.Empty(View.m_VisitedLettersIndices);
        Assert.DoesNotContain(View.LetterViews, v => v.Selected);
        Assert.Equal(0, View.HeldPointerCount);
        Assert.Equal(0, View.m_TextGuessedViewRoot.Opacity);
        Assert.Equal(Enumerable.Range(0, View.LetterViews.Count), View.LetterViews.Select(v => v.Id));
    }

    [Theory]
    [InlineData("type:با", "change")]
    [InlineData("down:ب move:ا", "change")]
    [InlineData("type:با", "rebuild")]
    [InlineData("down:ب move:ا", "rebuild")]
    public void New_letters_during_a_held_word_drop_the_word_and_every_new_letter_can_be_typed(string held, string how)
    {
        Open(0, 0, 0);
        var verdicts = Verdicts(View);
        foreach (var step in held.Split(' ')) Step(step);
        Host.RunFrame();
        Assert.Equal("با", View.CurrentText);

        // The four-player match's new letter set, or the wheel and board laid out again.
        if (how == "change") View.ChangeLetters(["م", "ا", "ن", "د"]);
        else View.InitView(View.levelData!);
        Host.RunFrame();
        Assert.False(View.IsHolding);
        Assert.Empty(View.m_VisitedLettersIndices);
        Assert.DoesNotContain(View.LetterViews, v => v.Selected);
        Assert.Equal(0, View.m_TextGuessedViewRoot.Opacity);

        var refused = 0;
        View.OnLetterRefused += () => refused++;
        var every = how == "change" ? "مادن" : "بارس";
        Type(every);
        Assert.Equal(0, refused);
        Assert.Equal(every, View.CurrentText);
        if (held.StartsWith("down", StringComparison.Ordinal)) Step("up");
        Host.RunFrame();
        Assert.Empty(verdicts); // the dropped word was never judged
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_held_back_key_opens_the_pause_dialog_once_and_does_not_close_it_again(int repeats)
    {
        var scene = Open(0, 0, 0);
        Host.Input.Enqueue(new KeyInput(Lumo.Engine.Input.Key.Escape, true));
        for (var i = 0; i < repeats; i++) Host.Input.Enqueue(new KeyInput(Lumo.Engine.Input.Key.Escape, true, IsRepeat: true));
        Host.Input.Enqueue(new KeyInput(Lumo.Engine.Input.Key.Escape, false));
        Settle(0.5f);
        Assert.True(scene.UI.m_PauseDialog.IsOpen);
        Assert.Single(Sounds.Played, s => s == GameSoundEvent.OpenPopup);
    }
}
