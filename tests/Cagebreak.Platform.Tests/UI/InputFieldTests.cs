/*
 * Drives a single-line text field through simulated typing, key taps and pointer taps, and checks
 * its text, its focus and the events it raises. NameEntry owns the field and records its change,
 * submit and end-edit events in separate lists, so a test can check both their number and their
 * values. Its Type and Key methods queue input and then run one frame, because the field takes in
 * the input only when a frame runs. Focus comes from a tap or from calling Focus, and without it
 * typed text is dropped.
 */
using System.Numerics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class InputFieldTests
{
    sealed class NameEntry
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Field;
        public readonly List<string> Changes = [];
        public readonly List<string> Submits = [];
        public readonly List<string> EndEdits = [];

        /// <summary>
        /// With the default limit of 0 nothing typed in these tests is cut, so 0 stands for no
        /// limit.
        /// </summary>
        public NameEntry(int limit = 0)
        {
            Field = Cagebreak.Platform.UI.Ui.CreateInputField(Ui.Root, "Name", "Enter name", limit);
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnSubmit.AddListener(Submits.Add);
            Field.OnEndEdit.AddListener(EndEdits.Add);
        }

        public void Type(string text)
        {
            Ui.Input.Type(text);
            Ui.Frame();
        }

        public void Key(Key key)
        {
            Ui.Input.Tap(key);
            Ui.Frame();
        }
    }

    static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void Typing_goes_nowhere_until_a_tap_focuses_the_field()
    {
        var n = new NameEntry();
        n.Type("lost");
        Assert.Equal("", n.Field.Text);

        n.Ui.TapThroughInput(Middle);
        Assert.True(n.Field.IsFocused);
        n.Type("Ann");
        n.Type("a");

        // "lost" does not turn up once the field gains focus: text typed without focus is
        // discarded, not held back.
        Assert.Equal("Anna", n.Field.Text);
        // Each character raises its own change, even when three of them arrive in one frame.
        Assert.Equal(["A", "An", "Ann", "Anna"], n.Changes);
        Assert.Equal("Anna", n.Field.TextComponent!.Text);
        Assert.False(n.Field.Placeholder!.Enabled);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_on_empty_does_nothing()
    {
        var n = new NameEntry();
        n.Field.Focus();
        // The emoji is two UTF-16 units in a C# string, so it shows whether the field works in
        // whole characters.
        n.Type("Bo😀");
        n.Key(Key.Backspace);
        Assert.Equal("Bo", n.Field.Text);
        n.Key(Key.Backspace);
        n.Key(Key.Backspace);
        n.Key(Key.Backspace);
        Assert.Equal("", n.Field.Text);
        Assert.True(n.Field.Placeholder!.Enabled);
        // The emoji arrives as one change and one Backspace removes it whole, never leaving half a
        // pair. The fourth Backspace finds an empty field and raises nothing.
        Assert.Equal(["B", "Bo", "Bo😀", "Bo", "B", ""], n.Changes);
    }

    [Fact]
    public void The_character_limit_drops_what_is_typed_beyond_it_and_cuts_a_longer_text()
    {
        var n = new NameEntry(limit: 5);
        n.Field.Focus();
        n.Type("Abcdefgh");
        Assert.Equal("Abcde", n.Field.Text);
        n.Key(Key.Backspace);
        n.Type("XY");
        // Backspace leaves "Abcd", which has room for one more character: X fits and Y is dropped.
        Assert.Equal("AbcdX", n.Field.Text);

        // Text set from code is cut to the limit just like typed text.
        n.Field.Text = "0123456789";
        Assert.Equal("01234", n.Field.Text);
        // Lowering the limit shortens the text already there, from "01234" to "012", without
        // waiting for the next edit.
        n.Field.CharacterLimit = 3;
        Assert.Equal("012", n.Field.Text);
    }

    [Fact]
    public void Enter_submits_then_ends_the_edit_and_typing_stops()
    {
        var n = new NameEntry();
        n.Field.Focus();
        n.Type("Eve");
        n.Key(Key.Enter);

        Assert.Equal(["Eve"], n.Submits);
        Assert.Equal(["Eve"], n.EndEdits);
        Assert.False(n.Field.IsFocused);
        n.Type("more");
        Assert.Equal("Eve", n.Field.Text);
    }

    [Fact]
    public void A_typed_line_break_submits_and_drops_the_rest()
    {
        var n = new NameEntry();
        n.Field.Focus();
        // The line break acts as Enter in the middle of the typed text: "Eve" is submitted, and
        // "after" is lost even though it came in the same frame.
        n.Type("Eve\nafter");
        Assert.Equal(["Eve"], n.Submits);
        Assert.Equal("Eve", n.Field.Text);
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit_without_a_submit()
    {
        var n = new NameEntry();
        n.Ui.TapThroughInput(Middle);
        n.Type("Zed");
        // This tap hits empty screen, which takes the focus away. The edit ends with its text
        // kept, but only Enter or a line break submits.
        n.Ui.TapThroughInput(new Vector2(5, 5));

        Assert.False(n.Field.IsFocused);
        Assert.Equal(["Zed"], n.EndEdits);
        Assert.Empty(n.Submits);
    }

    [Fact]
    public void Markup_typed_by_a_player_shows_literally()
    {
        var n = new NameEntry();
        n.Field.Focus();
        n.Type("<color=#FF0000>x");
        var label = n.Field.TextComponent!;
        Assert.Equal("<color=#FF0000>x", label.PlainText);
        // One run without a colour of its own means the tag was not parsed, so a player cannot
        // colour a name by typing markup.
        Assert.Null(Assert.Single(label.Runs).Color);
    }

    [Fact]
    public void A_field_that_stops_being_interactable_loses_the_focus()
    {
        var n = new NameEntry();
        n.Field.Focus();
        n.Field.Interactable = false;
        // Type also runs the frame, so the field has had its chance to drop the focus and refuse
        // the character.
        n.Type("x");
        Assert.Equal("", n.Field.Text);
        Assert.False(n.Field.IsFocused);
        // The edit still ends properly, with one event that carries the empty text.
        Assert.Equal([""], n.EndEdits);
    }

    [Fact]
    public void Hiding_the_panel_of_a_focused_field_ends_its_edit()
    {
        var n = new NameEntry();
        n.Field.Focus();
        n.Type("Al");
        n.Field.GameObject.SetActive(false);
        // No frame runs after the field is hidden, so the focus is cleared and the end-edit event
        // raised within SetActive itself.
        Assert.Null(n.Ui.Ui.Focused);
        Assert.Equal(["Al"], n.EndEdits);
    }
}
