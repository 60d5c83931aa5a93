/*
 * Drives the dialog windows, tab controls, notices and keyed labels through small scenes built for
 * the purpose. A test shows its scene, opens windows or sends taps and keys, lets animations
 * settle where they matter, and reads state such as IsOpen, LayerOrder or Opacity. Opening a
 * window takes the next value of the static WindowBase.OrderingLayer, and that order decides what
 * is drawn on top, what a tap hits and which window gets a key first. The scenes' fields are
 * filled in Build, so they can be used only after the scene has been shown.
 */
using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;

namespace Lumo.Game.Tests.Screens.Windows;

public sealed class WindowTests : ScreenTestBase
{
    /// <summary>A screen with a button under its windows, two plain windows, the three shared dialogs and a tabbed window.</summary>
    private sealed class WindowsScene : UIScene
    {
        public GameButton Below = null!;
        public DialogWindow A = null!, B = null!;
        public YesNoDialog YesNo = null!;
        public OKDialog Ok = null!;
        public LoadingDialog Loading = null!;
        public TabBasedWindow Tabs = null!;
        /// <summary>
        /// Counters for what got past the windows: taps that reached the button below and back keys
        /// that reached the scene.
        /// </summary>
        public int BelowClicks, BackWithNothingOpen;

        protected override void Build()
        {
            Below = Root.Add(new GameButton("Below", "زیر"));
            // Sits in the centre at 300 × 300, wholly under the 400 × 400 windows, so a tap in the
            // middle hits either a window or this button, depending on what is open.
            Below.Place(0.5f, 0.5f, 300, 300);
            Below.ClickAction = () => BelowClicks++;
            A = Root.Add(new DialogWindow("A", 400, 400));
            B = Root.Add(new DialogWindow("B", 400, 400));
            YesNo = Root.Add(new YesNoDialog());
            Ok = Root.Add(new OKDialog());
            Loading = Root.Add(new LoadingDialog());
            Tabs = Root.Add(new TabBasedWindow("Tabs"));
            for (var i = 0; i < 3; i++) Tabs.AddTab(new TabbedPanel("Tab" + i));
        }

        /// <summary>
        /// Counts the key in place of the scene's own handling, so Escape does not leave the screen
        /// during a test.
        /// </summary>
        protected override void OnBackKey() => BackWithNothingOpen++;
    }

    private WindowsScene Open() => Show("Windows", () => new WindowsScene());

    private static Vector2 Middle(UIScene s) => new(s.Root.Width / 2, s.Root.Height / 2);

    [Fact]
    public void Windows_close_themselves_when_first_run_and_let_touches_through()
    {
        var s = Open();
        Assert.All(s.Windows, w => Assert.False(w.IsOpen));
        Assert.All(s.Windows, w => Assert.Equal(0f, w.Opacity));
        // Closed windows hold no layer of their own, which is what lets the tap below reach the
        // button.
        Assert.Empty(s.Root.LayerViews().OfType<WindowBase>());
        s.Tap(Middle(s));
        Assert.Equal(1, s.BelowClicks);
    }

    [Fact]
    public void A_window_opened_later_is_drawn_and_hit_above_and_reopening_brings_it_to_the_front()
    {
        var s = Open();
        // Read before anything opens, because each Open uses the current value and moves it on: A
        // gets 3, B gets 4, and A gets 5 when opened again.
        var first = WindowBase.OrderingLayer;
        Assert.Equal(3, first); // the first drawing order a window gets
        s.A.Open();
        s.B.Open();
        Assert.Equal(first, s.A.LayerOrder);
        Assert.Equal(first + 1, s.B.LayerOrder);
        Assert.Same(s.B, s.TopWindow);
        Assert.Same(s.B, WindowBase.Of(s.Root.HitTest(Middle(s))));

        s.A.Open();
        Assert.Equal(first + 2, s.A.LayerOrder);
        var layers = s.Root.LayerViews().OfType<WindowBase>().ToList();
        // Layers are listed from back to front, so the reopened A comes last.
        Assert.Equal(new WindowBase[] { s.B, s.A }, layers);
        Assert.Same(s.A, WindowBase.Of(s.Root.HitTest(Middle(s))));

        // The open windows swallow the tap meant for the button below.
        s.Tap(Middle(s));
        Assert.Equal(0, s.BelowClicks);
    }

    [Fact]
    public void The_back_key_closes_the_top_window_first_and_reaches_the_scene_when_none_is_open()
    {
        var s = Open();
        s.A.Open();
        s.B.Open();
        // One press closes one window: the first takes B, the second A, and only the third reaches
        // the scene.
        s.PressKey(Key.Escape);
        Assert.False(s.B.IsOpen);
        Assert.True(s.A.IsOpen);
        Assert.Equal(0, s.BackWithNothingOpen);
        s.PressKey(Key.Escape);
        Assert.False(s.A.IsOpen);
        s.PressKey(Key.Escape);
        Assert.Equal(1, s.BackWithNothingOpen);

        // IsOpen turns false at once, but the fade needs time, so the opacity and the layer are
        // checked after settling.
        Settle();
        Assert.Equal(0f, s.A.Opacity);
        Assert.False(s.A.OwnLayer);
        Assert.True(s.A.Active, "a closed window stays in the tree with its state");
    }

    /// <summary>
    /// The chosen action runs in all four cases; CloseOnClick decides only whether the dialog
    /// closes afterwards.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void YesNo_buttons_run_their_action_and_close_only_when_asked(bool closeOnClick, bool yes)
    {
        var s = Open();
        string? ran = null;
        s.YesNo.SetTitleAndContent("خروج", "مطمئنی؟");
        s.YesNo.SetYesText("بله");
        s.YesNo.SetNoText("نه");
        s.YesNo.SetYesCallback(() => ran = "yes");
        s.YesNo.SetNoCallback(() => ran = "no");
        s.YesNo.CloseOnClick = closeOnClick;
        s.YesNo.Open();
        Settle();
        s.Tap(yes ? s.YesNo.YesButton : s.YesNo.NoButton);
        Assert.Equal(yes ? "yes" : "no", ran);
        Assert.Equal(!closeOnClick, s.YesNo.IsOpen);
    }

    [Fact]
    public void A_dialog_without_an_action_just_closes_and_a_failing_action_is_contained()
    {
        var s = Open();
        s.Ok.SetTitleAndContent("t", "c");
        // With a null action the button still works and only closes the dialog.
        s.Ok.SetOKCallback(null);
        s.Ok.CloseOnClick = true;
        s.Ok.Open();
        Settle();
        s.Tap(s.Ok.OKButton);
        Assert.False(s.Ok.IsOpen);

        // The exception must not come out of Tap, and the dialog must still close; CloseOnClick is
        // still true from above.
        s.Ok.SetOKCallback(() => throw new InvalidOperationException("boom"));
        s.Ok.Open();
        Settle();
        s.Tap(s.Ok.OKButton);
        Assert.False(s.Ok.IsOpen);
        Assert.Same(s.Ok, OKDialog.Instance);
    }

    [Fact]
    public void Enter_confirms_a_message_but_never_answers_a_question()
    {
        var s = Open();
        var oks = 0;
        s.YesNo.SetYesCallback(() => throw new InvalidOperationException("a question must not answer itself"));
        s.YesNo.Open();
        // The question ignores Enter and stays open. Once the message is open above it, the same
        // key goes to the message and leaves the question underneath untouched.
        s.PressKey(Key.Enter);
        Assert.True(s.YesNo.IsOpen);
        s.Ok.SetOKCallback(() => oks++);
        s.Ok.Open();
        s.PressKey(Key.Enter);
        Assert.Equal(1, oks);
        Assert.False(s.Ok.IsOpen);
        Assert.True(s.YesNo.IsOpen);
    }

    [Fact]
    public void Loading_dialog_cancel_button_and_back_key()
    {
        var s = Open();
        var cancels = 0;
        s.Loading.SetMessage("در حال اتصال");
        // While cancelling is off the button is hidden, and Escape is swallowed: it neither runs
        // the cancel action nor reaches the scene.
        s.Loading.SetCancellabe(false);
        s.Loading.SetCancelCallback(() => cancels++);
        s.Loading.Open();
        Settle();
        Assert.False(s.Loading.CancelButton.ActiveInHierarchy);
        s.PressKey(Key.Escape);
        Assert.True(s.Loading.IsOpen, "a busy notice that cannot be cancelled ignores the back key");
        Assert.Equal(0, cancels);
        Assert.Equal(0, s.BackWithNothingOpen);

        // Can be switched while the dialog is open; the button becomes usable without reopening.
        s.Loading.SetCancellabe(true);
        s.Tap(s.Loading.CancelButton);
        Assert.Equal(1, cancels);
        Assert.True(s.Loading.IsOpen, "the cancel action decides whether the dialog closes");

        // Without an action a tap on the button does nothing, so the dialog stays until code
        // closes it.
        s.Loading.SetCancelCallback(null);
        s.Tap(s.Loading.CancelButton);
        Assert.True(s.Loading.IsOpen);
    }

    [Fact]
    public void A_tabbed_window_always_opens_on_its_first_tab()
    {
        var s = Open();
        s.Tabs.Open();
        // Leaves the window on its last tab, so that reopening on tab 0 shows a real reset and not
        // just the starting value. Close must also close the panel being shown.
        s.Tabs.ShowTabIndex(2);
        Assert.True(s.Tabs.tabPanels[2].IsOpened);
        Assert.False(s.Tabs.tabPanels[0].IsOpened);
        s.Tabs.Close();
        Assert.False(s.Tabs.tabPanels[2].IsOpened);
        s.Tabs.Open();
        Assert.Equal(0, s.Tabs.currentTabIndex);
        Assert.True(s.Tabs.tabPanels[0].IsOpened);
        Assert.Equal(new[] { true, false, false }, s.Tabs.tabPanels.Select(p => p.IsOpened));
    }

    [Fact]
    public void A_window_opened_before_its_first_frame_stays_open()
    {
        var s = Open();
        // Windows close themselves on their first frame, as the first test shows. One that was
        // opened before that frame must be left open, or a window created and opened in one step
        // would vanish.
        var late = s.Root.Add(new DialogWindow("Late"));
        late.Open();
        Host.RunFrames(2);
        Assert.True(late.IsOpen);
        Assert.Equal(1f, late.Opacity);
    }

    [Fact]
    public void A_notice_shows_above_every_window_and_goes_away_by_itself()
    {
        var s = Open();
        var notice = s.Root.Add(new ScreenMessage());
        s.A.Open();
        notice.ShowMessage("به زودی");
        // The notice must be above A although A is open, so a message is not hidden by a dialog.
        Assert.True(notice.LayerOrder > s.A.LayerOrder);
        Assert.True(notice.IsShowing);
        // Four seconds cover both the time the notice is shown and its fade, so its opacity is
        // back at 0.
        Settle(4f);
        Assert.False(notice.IsShowing);
        Assert.Equal(0f, notice.Content.Opacity);
    }
}

public sealed class DialogPictureTests : ScreenTestBase
{
    private sealed class SkyScene : UIScene
    {
        public YesNoDialog Dialog = null!;

        protected override void Build()
        {
            Root.Add(new Lumo.Engine.UI.Panel(Theme.Sky)).Stretch();
            Dialog = Root.Add(new YesNoDialog());
        }
    }

    [Fact]
    public void A_question_dialog_draws_over_the_dimmed_screen()
    {
        var s = Show("Sky", () => new SkyScene());
        s.Dialog.SetTitleAndContent("خروج", "می‌خواهی از بازی خارج شوی؟ پیشرفتت ذخیره شده است.");
        s.Dialog.SetYesText("خروج");
        s.Dialog.SetNoText("بیخیال");
        s.Dialog.Open();
        // The picture is taken after the opening animation, so the dialog and the dimming are at
        // full strength.
        Settle();
        Shoot(s, "dialog_yes_no");
    }
}

public sealed class LocalizedTextTests : ScreenTestBase
{
    private sealed class TextScene : UIScene
    {
        public LocalizedText Text = null!;

        protected override void Build()
        {
            Text = Root.Add(new LocalizedText("OKAY"));
            Text.Place(0.5f, 0.5f, 200, 60);
        }
    }

    [Fact]
    public void A_keyed_label_follows_its_key_and_the_language_and_shows_nothing_for_a_missing_key()
    {
        var s = Show("Text", () => new TextScene());
        Assert.Equal("باشه", s.Text.Text);
        // The language is a static setting, so the finally block puts Persian back for the tests
        // that follow.
        Lumo.Game.Shell.Constants.CurrentLanguage = Lumo.Game.Common.Language.English;
        try
        {
            // A change of language reaches the label on the next frame, whereas setting Key below
            // changes the text at once.
            Host.RunFrame();
            Assert.Equal("OK", s.Text.Text);
        }
        finally
        {
            Lumo.Game.Shell.Constants.CurrentLanguage = Lumo.Game.Common.Language.Persian;
        }
        Host.RunFrame();
        Assert.Equal("باشه", s.Text.Text);
        s.Text.Key = "NO_SUCH_KEY_ANYWHERE";
        Assert.Equal("", s.Text.Text);
    }
}

public sealed class TabHeaderTests : ScreenTestBase
{
    private sealed class Header : TabBasedPanel
    {
        /// <summary>
        /// Holds the reports in order, as pairs of tab index and new state.
        /// </summary>
        public readonly List<(int, bool)> Changes = new();
        public override void OnTabValueChanged(int index, bool isOn) => Changes.Add((index, isOn));
    }

    private sealed class HeaderScene : UIScene
    {
        public Header Tabs = null!;

        protected override void Build()
        {
            Tabs = Root.Add(new Header());
            Tabs.Place(0.5f, 0.2f, 500, 60);
        }
    }

    [Fact]
    public void Exactly_one_tab_is_on_and_each_change_is_reported()
    {
        var s = Show("Tabs", () => new HeaderScene());
        s.Tabs.Init(new[] { "فصل", "افتخارات", "دوستان" });
        // Init reports only the tab it switches on; the others start off and send no report.
        Assert.Equal(new[] { (0, true) }, s.Tabs.Changes);
        Assert.Equal(new[] { true, false, false }, s.Tabs.toggles.Select(t => t.IsOn));
        // Right to left: the first tab is the rightmost.
        Host.RunFrame();
        // Positions exist only after a layout, hence the frame before this. Both origins are
        // converted to root coordinates so that they can be compared.
        Assert.True(s.Tabs.toggles[0].LocalToRoot(System.Numerics.Vector2.Zero).X > s.Tabs.toggles[2].LocalToRoot(System.Numerics.Vector2.Zero).X);

        s.Tabs.Changes.Clear();
        s.Tap(s.Tabs.toggles[2]);
        // The old tab is reported off before the new one is reported on, so a listener can close
        // one page before opening the next.
        Assert.Equal(new[] { (0, false), (2, true) }, s.Tabs.Changes);
        Assert.Equal(new[] { false, false, true }, s.Tabs.toggles.Select(t => t.IsOn));

        // Tapping the chosen tab keeps it chosen.
        s.Tabs.Changes.Clear();
        s.Tap(s.Tabs.toggles[2]);
        Assert.Empty(s.Tabs.Changes);
        Assert.True(s.Tabs.toggles[2].IsOn);

        // A new set of names replaces the headers.
        s.Tabs.Init(new[] { "یک", "دو" });
        // Counts the container's children and not only the toggles, so headers left over from the
        // first three names would be noticed.
        Assert.Equal(2, s.Tabs.TabsContainer.Children.Count);
        Assert.Equal(new[] { true, false }, s.Tabs.toggles.Select(t => t.IsOn));
    }
}
