/*
 * Checks a text field's editing rules: caret and selection moves, the length cap, the filtering of
 * input, masking, and how frame input reaches the field. Most cases go through Run, which prepares
 * a field and plays a list of steps on it; the last test feeds keys and text to a Runtime and lets
 * Edit read them after each step.
 */
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

public class TextFieldTests
{
    /// <summary>Steps on a field: text to type, or a key with a leading '!' (S- for Shift).</summary>
    static TextField Run(string start, int caret, params string[] steps)
    {
        var f = new TextField { maxLength = 10 };
        f.SetText(start);
        // Puts the caret at the start whatever SetText did with it, so the Right calls below count
        // from there. They count letters, not chars: in "a😀b" two steps pass the emoji, which is
        // two chars long.
        f.Home(false);
        for (int i = 0; i < caret; i++) f.Right(false);
        foreach (var s in steps)
        {
            switch (s)
            {
                case "!Back": f.Backspace(); break;
                case "!Del": f.Delete(); break;
                case "!Left": f.Left(false); break;
                case "!Right": f.Right(false); break;
                case "!S-Left": f.Left(true); break;
                case "!S-Right": f.Right(true); break;
                case "!Home": f.Home(false); break;
                case "!End": f.End(false); break;
                case "!S-Home": f.Home(true); break;
                case "!S-End": f.End(true); break;
                case "!All": f.SelectAll(); break;
                // Anything that is not one of the key names above is typed, so a misspelt key name
                // would end up as text.
                default: f.Insert(s); break;
            }
        }
        return f;
    }

    /// <summary>
    /// Columns are start text, caret, steps, expected text and caret. In "abcd" from 1, two S-Right
    /// select "bc" and Z replaces it, giving "aZd" with the caret at 2. After S-End, a plain Left
    /// only drops the selection and goes to its start, 0; Right moves to 1, so q gives "aqbcd".
    /// </summary>
    [Theory]
    [InlineData("", 0, new[] { "abc" }, "abc", 3)]
    [InlineData("abc", 1, new[] { "X" }, "aXbc", 2)]
    [InlineData("abc", 3, new[] { "!Back", "!Back" }, "a", 1)]
    [InlineData("abc", 0, new[] { "!Back", "!Del" }, "bc", 0)]
    [InlineData("abc", 3, new[] { "!Del" }, "abc", 3)]
    [InlineData("abcd", 1, new[] { "!S-Right", "!S-Right", "Z" }, "aZd", 2)]
    [InlineData("abcd", 4, new[] { "!S-Home", "!Del" }, "", 0)]
    [InlineData("abcd", 0, new[] { "!S-End", "!Left", "!Right", "q" }, "aqbcd", 2)]
    [InlineData("abcd", 2, new[] { "!All", "!Back" }, "", 0)]
    // a pair of surrogates and a letter with its accent are one step each
    [InlineData("a😀b", 2, new[] { "!Back" }, "ab", 1)]
    [InlineData("e\u0301x", 0, new[] { "!Del" }, "x", 0)]
    [InlineData("e\u0301x", 0, new[] { "!Right", "!Back" }, "x", 0)]
    // Korean and Chinese from an input method arrive as whole syllables
    [InlineData("", 0, new[] { "한", "나", "李" }, "한나李", 3)]
    // the cap counts letters, cuts a paste, and a replaced selection frees its room
    [InlineData("", 0, new[] { "0123456789xyz" }, "0123456789", 10)]
    [InlineData("0123456789", 10, new[] { "!S-Left", "!S-Left", "AB" }, "01234567AB", 10)]
    // line breaks and tabs are no text
    [InlineData("", 0, new[] { "a\nb\tc\r\u0007d" }, "abcd", 4)]
    public void Editing_keys_and_typed_text_change_the_text_and_caret(string start, int caret, string[] steps, string text, int caretAfter)
    {
        var f = Run(start, caret, steps);
        Assert.Equal(text, f.Text);
        Assert.Equal(caretAfter, f.Caret);
        // No case ends on a Shift step, so the last edit or plain move must have dropped the
        // selection.
        Assert.False(f.HasSelection);
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_dropped()
    {
        var f = new TextField();
        // The high half is followed by "b" and the low half comes after it, so neither has a
        // partner; the letters around them stay.
        f.Insert("a" + '\ud800' + "b" + '\udc00');
        Assert.Equal("ab", f.Text);
    }

    [Fact]
    public void A_masked_field_shows_a_dot_a_letter_and_typed_tags_are_never_read_as_tags()
    {
        var f = new TextField { masked = true };
        f.Insert("pä😀s");
        // Four dots for five chars, as the emoji is one letter.
        Assert.Equal("••••", f.Shown);
        Assert.DoesNotContain("pä", f.RichShown(true));

        var name = new TextField();
        name.Insert("<b>x</b>");
        var runs = RichText.Parse(name.RichShown(false));
        Assert.All(runs, r => Assert.False(r.bold));
        // Zero-width spaces are taken out before comparing, since the rich form may carry them
        // among the typed letters.
        Assert.Equal("<b>x</b>", RichText.Strip(name.RichShown(false)).Replace("\u200B", ""));
    }

    [Fact]
    public void The_engine_input_types_edits_and_pastes_with_ctrl_v_and_ctrl_keys_type_nothing()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        var f = new TextField();
        void Tick(Action feed, Func<string?>? clip = null)
        {
            // Input is fed first, Step makes it the current frame's input, and only then can Edit
            // see it.
            feed();
            rt.Step(1 / 60.0);
            f.Edit(rt.input, clip);
        }
        Tick(() => rt.input.FeedText("Hann"));
        // Both arrive in one frame, and Backspace has to act first: "Hann" becomes "Han", then
        // "Hana". The other order would give "Hann" again.
        Tick(() => { rt.input.FeedKey(Key.Backspace, true); rt.input.FeedText("a"); });
        Assert.Equal("Hana", f.Text);
        // The "v" that comes with the key press must be dropped while Control is down, leaving
        // just the clipboard text.
        Tick(() => { rt.input.FeedKey(Key.Backspace, false); rt.input.FeedKey(Key.LeftControl, true); rt.input.FeedKey(Key.V, true); rt.input.FeedText("v"); }, () => " 한나");
        Assert.Equal("Hana 한나", f.Text);
        // Control is still held from the tick before, so A selects everything and Delete in the
        // next tick empties the field.
        Tick(() => { rt.input.FeedKey(Key.V, false); rt.input.FeedKey(Key.A, true); });
        Tick(() => { rt.input.FeedKey(Key.A, false); rt.input.FeedKey(Key.LeftControl, false); rt.input.FeedKey(Key.Delete, true); });
        Assert.Equal("", f.Text);

        // a screen that took the frame leaves nothing for the game
        rt.input.FeedText("x");
        rt.input.FeedKey(Key.Enter, true);
        rt.Step(1 / 60.0);
        rt.input.Consume();
        Assert.Equal("", rt.input.typedText);
        Assert.False(rt.input.GetKeyDown(Key.Enter));
    }
}
