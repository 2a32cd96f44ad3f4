/*
 * Checks how a text field gains and loses focus, takes typed text and keys, keeps to its character
 * limit and reports changes and the end of an edit. MakeForm builds one field with a label and
 * records both events in a Form, and Form.Type feeds input and runs one frame. Typing reaches a
 * field just while it has focus, so the tests click it or activate it first.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Inside the field made by MakeForm, which covers 100..400 by 100..140; Elsewhere is over no
    /// field in these tests.
    /// </summary>
    private static readonly Vector2 OnField = new(150, 120);
    private static readonly Vector2 Elsewhere = new(900, 600);

    private sealed class Form
    {
        public required UiFixture Ui;
        public required InputField Field;
        public required Text Label;
        public List<string> Ended = new();
        public List<string> Changed = new();

        /// <summary>
        /// Text and keys are all fed before the one step, so the field meets them in the same
        /// frame.
        /// </summary>
        public void Type(string text, params Key[] keys)
        {
            Ui.Host.Input.Type(text);
            foreach (var k in keys) Ui.Host.Input.TapKey(k);
            Ui.Host.Step(1f / 60f);
        }
    }

    /// <summary>
    /// A limit of 0 means no limit.
    /// </summary>
    private static Form MakeForm(int limit = 0)
    {
        var ui = new UiFixture();
        var box = ui.Image("UpIdInput", ui.Canvas, 100, 100, 300, 40);
        var label = ui.Rect("text", box, 0, 0, 300, 40).GameObject.AddComponent<Text>();
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = limit;
        var form = new Form { Ui = ui, Field = field, Label = label };
        // The lists start recording here, after the set-up, so they hold just what the test itself
        // causes.
        field.OnEndEdit += form.Ended.Add;
        field.OnValueChanged += form.Changed.Add;
        return form;
    }

    [Fact]
    public void PressFocusesTypingAppendsBackspaceDeletesEnterEnds()
    {
        var f = MakeForm();
        f.Type("ignored"); // not focused yet
        Assert.Equal("", f.Field.Text);

        f.Ui.Click(OnField);
        Assert.True(f.Field.IsFocused);
        Assert.Same(f.Field, f.Ui.Host.UI.FocusedField);
        f.Type("abc");
        f.Type("d");
        Assert.Equal("abcd", f.Field.Text);
        Assert.Equal("abcd", f.Label.Content);
        f.Type("", Key.Backspace);
        Assert.Equal("abc", f.Field.Text);
        // Changes are reported per frame and not per character: the three letters typed together
        // give one entry.
        Assert.Equal(new[] { "abc", "abcd", "abc" }, f.Changed);

        f.Type("", Key.Enter);
        Assert.False(f.Field.IsFocused);
        Assert.Null(f.Ui.Host.UI.FocusedField);
        Assert.Equal(new[] { "abc" }, f.Ended);
        // With the focus gone, neither the letter nor the Backspace may reach the text.
        f.Type("x", Key.Backspace);
        Assert.Equal("abc", f.Field.Text);
    }

    [Fact]
    public void TypingAndBackspaceInTheSameFrameApplyInThatOrder()
    {
        var f = MakeForm();
        f.Ui.Click(OnField);
        // The text goes in first, giving "ab", then Backspace leaves "a", and Enter ends the edit
        // with that value, all in one frame.
        f.Type("ab", Key.Backspace, Key.Enter);
        Assert.Equal("a", f.Field.Text);
        Assert.Equal(new[] { "a" }, f.Ended);
    }

    [Fact]
    public void APressElsewhereEndsTheEditOnce()
    {
        var f = MakeForm();
        f.Ui.Click(OnField);
        f.Type("id42");
        f.Ui.Click(OnField); // pressing the field again keeps editing
        Assert.True(f.Field.IsFocused);
        f.Ui.Click(Elsewhere);
        // The second press finds no field in focus, so it must not report the end again.
        f.Ui.Click(Elsewhere);
        Assert.Equal(new[] { "id42" }, f.Ended);
        Assert.False(f.Field.IsFocused);
    }

    [Fact]
    public void FocusMovesToAnotherFieldAndTheFirstEndsItsEdit()
    {
        var f = MakeForm();
        // This field has no text component, and it still has to accept focus and text.
        var other = f.Ui.Image("other", f.Ui.Canvas, 100, 300, 300, 40).GameObject.AddComponent<InputField>();
        f.Ui.Click(OnField);
        f.Type("a");
        f.Ui.Click(new Vector2(150, 320));
        Assert.Equal(new[] { "a" }, f.Ended);
        Assert.True(other.IsFocused);
        f.Type("b");
        Assert.Equal("a", f.Field.Text);
        Assert.Equal("b", other.Text);
    }

    [Fact]
    public void HidingTheFieldEndsTheEdit()
    {
        var f = MakeForm();
        f.Ui.Click(OnField);
        f.Type("x");
        // The edit ends inside SetActive itself, as no frame is run before the check. Showing the
        // field again does not bring the focus back, so "y" is ignored.
        f.Field.GameObject.SetActive(false);
        Assert.Equal(new[] { "x" }, f.Ended);
        Assert.False(f.Field.IsFocused);
        f.Field.GameObject.SetActive(true);
        f.Type("y");
        Assert.Equal("x", f.Field.Text);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and the emoji takes two: "ab" plus the emoji is 4, over the
    /// limit of 3. In the third case the tab, line break and escape are dropped first, leaving
    /// "abcde", which is then cut to 4.
    /// </summary>
    [Theory]
    [InlineData(3, "abcdef", "abc")]
    [InlineData(0, "abcdef", "abcdef")]
    [InlineData(4, "ab\tc\nd\u001be", "abcd")]   // control characters are not text
    [InlineData(3, "ab😀", "ab")]                 // a pair that would not fit whole is left out
    [InlineData(0, "关卡😀", "关卡😀")]
    public void TypedTextHonoursTheLimit(int limit, string typed, string expected)
    {
        var f = MakeForm(limit);
        f.Ui.Click(OnField);
        f.Type(typed);
        Assert.Equal(expected, f.Field.Text);
        f.Type("more");
        // Just the bound is checked, since "ab" at a limit of 3 still has room for one more
        // letter.
        if (limit > 0) Assert.True(f.Field.Text.Length <= limit);
    }

    [Fact]
    public void BackspaceRemovesAWholeSurrogatePair()
    {
        var f = MakeForm();
        f.Ui.Click(OnField);
        // The emoji is two chars in the string; removing one of them would leave half a pair
        // behind.
        f.Type("a😀", Key.Backspace);
        Assert.Equal("a", f.Field.Text);
    }

    [Fact]
    public void TextSetInCodeIsCutToTheLimitAndShown()
    {
        var f = MakeForm(5);
        // Setting the text needs no focus, and the change event reports the cut text, not the one
        // passed in.
        f.Field.Text = "1234567";
        Assert.Equal("12345", f.Field.Text);
        Assert.Equal("12345", f.Label.Content);
        f.Field.Text = "";
        Assert.Equal("", f.Label.Content);
        Assert.Equal(new[] { "12345", "" }, f.Changed);
        f.Field.CharacterLimit = 2;
        // The lower limit is checked on the next assignment, where "abc" becomes "ab".
        f.Field.Text = "abc";
        Assert.Equal("ab", f.Field.Text);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocus()
    {
        var f = MakeForm();
        f.Field.Interactable = false;
        f.Ui.Click(OnField);
        Assert.False(f.Field.IsFocused);
        f.Field.Interactable = true;
        // Focus can also be given and taken from code without a pointer. The single "" in the list
        // shows that the refused click before it ended no edit.
        f.Field.ActivateInputField();
        Assert.True(f.Field.IsFocused);
        f.Field.DeactivateInputField();
        Assert.Equal(new[] { "" }, f.Ended);
    }
}
