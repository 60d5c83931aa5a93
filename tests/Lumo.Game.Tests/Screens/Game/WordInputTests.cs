using System.Globalization;
using Lumo.Game.Screens.Game;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>The word-input machine on its own: input events in, selection steps and formed words out, nothing drawn.</summary>
public sealed class WordInputTests
{
    /// <summary>A machine taking input on the letters ب ا ر س (ids 0 to 3) that writes down everything it reports.</summary>
    private sealed class Recorder
    {
        public readonly WordInput Input = new();
        public readonly List<string> Reports = new();

        public Recorder()
        {
            Input.OnWordStarted += () => Reports.Add("start");
            Input.OnLetterSelected += () => Reports.Add("+" + Input.Visited[^1].ToString(CultureInfo.InvariantCulture));
            Input.OnLetterDeselected += () => Reports.Add("-");
            Input.OnLetterRefused += () => Reports.Add("!");
            Input.OnWordDropped += () => Reports.Add("dropped");
            Input.OnWordFormed += w =>
            {
                // A formed word is reported once the machine is at rest: nothing held, back in the empty state.
                Assert.False(Input.IsHolding);
                Assert.Empty(Input.Visited);
                Reports.Add("formed:" + w.Text + (w.Typed ? "@typed" : ""));
            };
            Input.SetLetters("بارس");
            Input.Enable();
        }

        /// <summary>
        /// One step. Pointers (id after "@", 0 by default): "press:N" (down on letter N), "down" (down off the
        /// wheel), "over:N" (enters letter N), "up", "stray:N" (a press on letter N by a pointer never seen going
        /// down). Keys: "type:TEXT", "bksp", "enter", "cancel". "letters:TEXT" (a new letter set),
        /// "reorder:IDS" (the old ids in their new order), "off", "on", "tick" (a frame).
        /// </summary>
        public void Step(string step)
        {
            var (verb, arg) = step.IndexOf(':') is var colon and >= 0 ? (step[..colon], step[(colon + 1)..]) : (step, "");
            var pointer = 0;
            var at = verb == "type" || verb == "letters" ? -1 : step.IndexOf('@');
            if (at >= 0)
            {
                pointer = int.Parse(step[(at + 1)..], CultureInfo.InvariantCulture);
                if (arg.Length > 0) arg = arg[..arg.IndexOf('@')];
                else verb = verb[..verb.IndexOf('@')];
            }
            var id = arg.Length > 0 && char.IsAsciiDigit(arg[0]) ? int.Parse(arg, CultureInfo.InvariantCulture) : -1;
            switch (verb)
            {
                case "press":
                    Input.PointerDown(pointer);
                    Input.LetterPressed(id, pointer);
                    break;
                case "stray": Input.LetterPressed(id, pointer); break;
                case "down": Input.PointerDown(pointer); break;
                case "over": Input.LetterEntered(id, pointer); break;
                case "up": Input.PointerUp(pointer); break;
                case "type": Input.TypeText(arg); break;
                case "bksp": Input.Backspace(); break;
                case "enter": Input.SubmitTyped(); break;
                case "cancel": Input.CancelTyping(); break;
                case "letters": Input.SetLetters(arg); break;
                case "reorder": Input.Reorder(arg.Select(c => c - '0').ToList()); break;
                case "off": Input.Disable(); break;
                case "on": Input.Enable(); break;
                case "tick": Input.Update(); break;
                default: throw new ArgumentException($"unknown step \"{step}\"");
            }
        }
    }

    public static TheoryData<string, string, string> Sequences => new()
    {
        // steps, reports, word held at the end
        // Dragging over letters and releasing forms the word.
        { "press:0 over:1 over:2 up", "start +0 +1 +2 formed:بار", "" },
        // Back onto the second-last letter undoes the last, one at a time; then the drag goes on.
        { "press:0 over:1 over:2 over:1 up", "start +0 +1 +2 - formed:با", "" },
        { "press:0 over:1 over:2 over:1 over:0 over:3 up", "start +0 +1 +2 - - +3 formed:بس", "" },
        // Crossing a held letter that is not the second-last, or the last one again, changes nothing.
        { "press:0 over:1 over:2 over:0 over:2 up", "start +0 +1 +2 formed:بار", "" },
        // A tap forms a one-letter word.
        { "press:2 up", "start +2 formed:ر", "" },
        { "press:0 over:1", "start +0 +1", "با" },
        // A second pointer neither joins the word nor ends it.
        { "press:0 over:1 press:2@1 over:3@1 up@1 over:2 up", "start +0 +1 +2 formed:بار", "" },
        // A pointer coming from off the wheel starts a word on the first letter it enters, if it is the only one down.
        { "down over:3 over:1 up", "start +3 +1 formed:سا", "" },
        { "down down@1 over:3 up@1 over:0 up", "start +0 formed:ب", "" },
        // A release of a pointer that is not down does nothing; a press by a pointer never seen down is formed at the next frame.
        { "up up@4 press:1 up@4", "start +1", "ا" },
        { "stray:3@7 tick", "start +3 formed:س", "" },
        // Keyboard: letters, Enter; a used letter or one not on the wheel is refused; joiners and spaces are not letters.
        { "type:بار enter", "start +0 +1 +2 formed:بار@typed", "" },
        { "type:ببک", "start +0 ! !", "ب" },
        { "type:ب\u200C\u00A0ا", "start +0 +1", "با" },
        { "type:آ", "start +1", "ا" },
        // Backspace removes the last typed letter and drops the word with its first; it leaves a drag alone, as Enter does.
        { "type:با bksp type:س enter", "start +0 +1 - +3 formed:بس@typed", "" },
        { "type:با bksp bksp enter", "start +0 +1 - dropped", "" },
        { "press:0 over:1 bksp enter up", "start +0 +1 formed:با", "" },
        // Typing during a drag is ignored; a press takes a typed word over.
        { "press:0 type:ا up", "start +0 formed:ب", "" },
        { "type:سر press:0 over:1 up enter", "start +3 +2 dropped start +0 +1 formed:با", "" },
        // A dialog drops a typed word, not a drag.
        { "type:با cancel", "start +0 +1 dropped", "" },
        { "press:0 cancel over:1 up", "start +0 +1 formed:با", "" },
        // A new letter set while a word is held drops it; the new letters can be used at once, by the pointer still down too.
        { "press:0 over:1 letters:مادن over:2 up", "start +0 +1 dropped start +2 formed:د", "" },
        { "type:با letters:مادن type:مادن enter", "start +0 +1 dropped start +0 +1 +2 +3 formed:مادن@typed", "" },
        // A shuffle while a word is held: the held letters keep their places in the word under their new ids.
        { "press:0 over:1 reorder:3210 over:2 over:3 up", "start +0 +1 - formed:ب", "" },
        { "type:ب reorder:1032 type:ب", "start +0 !", "ب" },
        // Input off: nothing is taken, a held word goes unreported; input on again starts from nothing.
        { "off press:0 type:ب up on press:1 up", "start +1 formed:ا", "" },
        { "press:0 over:1 off up on over:2", "start +0 +1", "" },
        { "type:ب on type:ا", "start +0 +1", "با" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Input_sequences_select_undo_form_and_drop_words(string steps, string reports, string held)
    {
        var recorder = new Recorder();
        foreach (var step in steps.Split(' ')) recorder.Step(step);
        Assert.Equal(reports.Split(' '), recorder.Reports);
        Assert.Equal(held, recorder.Input.Text);
        Assert.Equal(held.Length, recorder.Input.Visited.Count);
        if (held.Length == 0) Assert.False(recorder.Input.IsHolding);
        else Assert.IsType<GameViewImp.HoldingLettersState>(recorder.Input.CurrentState);
    }

    [Fact]
    public void A_typed_letter_takes_the_first_unused_letter_showing_it_and_keyboard_forms_become_the_wheels()
    {
        var recorder = new Recorder();
        recorder.Step("letters:ابکا");
        foreach (var step in "type:ااک type:ا".Split(' ')) recorder.Step(step);
        Assert.Equal(new[] { "start", "+0", "+3", "+2", "!" }, recorder.Reports);

        // Arabic yeh and kaf, and alef-madda, as some layouts type them.
        recorder.Step("letters:کیا");
        recorder.Reports.Clear();
        recorder.Step("type:كيآ");
        recorder.Step("enter");
        Assert.Equal(new[] { "start", "+0", "+1", "+2", "formed:کیا@typed" }, recorder.Reports);
    }

    [Fact]
    public void A_new_order_that_does_not_name_every_letter_once_is_refused_and_changes_nothing()
    {
        var recorder = new Recorder();
        recorder.Step("press:0");
        recorder.Step("over:1");
        foreach (var order in new[] { new[] { 0, 1, 2 }, new[] { 0, 0, 1, 2 }, new[] { 0, 1, 2, 4 } })
            Assert.Throws<ArgumentException>(() => recorder.Input.Reorder(order));
        Assert.Equal("بارس", string.Concat(recorder.Input.Letters));
        Assert.Equal(new[] { 0, 1 }, recorder.Input.Visited);
    }
}
