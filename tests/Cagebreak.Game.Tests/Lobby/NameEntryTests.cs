/*
 * Enters names on the start screen and checks what the field holds, which warning appears, what is
 * saved and whether the client goes on to connect. The tests open the screen with no saved name,
 * which brings up the Login panel, and run a frame before using it. Accepted and refused names go
 * through EnterName; the field's own limits are tested by typing without confirming. The last test
 * checks the word list and its expression directly, with no sandbox.
 */
using Cagebreak.Game.Lobby;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

public sealed class NameEntryTests
{
    /// <summary>
    /// The fifteen letters of Abcdefghijklmno keep their first twelve. Together with the refused
    /// two-letter names, Ann shows that three characters are the least accepted.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Abcdefghijkl", "Abcdefghijkl")]
    [InlineData("Abcdefghijklmno", "Abcdefghijkl")]
    [InlineData("Cassandra", "Cassandra")]          // a listed word inside a longer one
    [InlineData("Ann Shit", "Ann Shit")]            // listed in lower case only
    [InlineData("hitler", "hitler")]                // listed with a capital only
    [InlineData("Bob went to hell", "Bob went to")] // the phrase needs "go"; the field stops at twelve, the last space goes
    [InlineData("  Ann  ", "Ann")]                  // spaces around a name count for nothing
    [InlineData("Zoë Müller", "Zoë Müller")]        // letters the fonts draw
    public void An_accepted_name_is_saved_cut_to_twelve_and_the_screen_connects(string typed, string saved)
    {
        using var sandbox = Sandbox.Start(seed: 21);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(1);
        Assert.True(ann.Shows("Login"));

        sandbox.EnterName(ann, typed);

        Assert.False(ann.Shows("Login"));
        Assert.Equal(saved, ann.SavedName());
        // The field is rewritten as well, not only the save: two spaces, Ann and two spaces leave
        // just Ann in it.
        Assert.Equal(saved, ann.Object("NameInput").GetComponent<InputField>()!.Text);
        // Checked before the test runs another frame, so the screen must start loading as part of
        // accepting the name.
        Assert.True(ann.Shows("Loading"));
        sandbox.RunUntilOnUserScreen(ann);
        Assert.Equal(saved, ann.Object("UserName").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Length is judged after the outer spaces are gone, so An with a space on each side has four
    /// characters but counts as two. The phrase with "go" is exactly twelve characters long and so
    /// reaches the word check whole, unlike the longer one accepted above.
    /// </summary>
    [Theory]
    [InlineData("An", StartManager.MinimumLengthWarning)]
    [InlineData("", StartManager.MinimumLengthWarning)]
    [InlineData("Ann shit", StartManager.ObscenityWarning)]
    [InlineData("shit", StartManager.ObscenityWarning)]
    [InlineData("I go to hell", StartManager.ObscenityWarning)]
    [InlineData("Nazi Bob", StartManager.ObscenityWarning)]
    [InlineData("f4ck", StartManager.ObscenityWarning)]
    [InlineData("Ann<b>", StartManager.SymbolsWarning)]
    [InlineData("Bob>", StartManager.SymbolsWarning)]
    [InlineData("      ", StartManager.MinimumLengthWarning)] // blank on every screen
    [InlineData(" An ", StartManager.MinimumLengthWarning)]
    public void A_refused_name_keeps_the_panel_up_with_the_warning_and_stores_nothing(string typed, string warning)
    {
        using var sandbox = Sandbox.Start(seed: 22);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(1);

        sandbox.EnterName(ann, typed);
        // Gives a connection wrongly begun a few frames to show before the checks that there is
        // none.
        sandbox.RunFrames(5);

        Assert.True(ann.Shows("Login"));
        Assert.Equal(warning, ann.Object("NameWarning").GetComponent<Label>()!.Text);
        Assert.Null(ann.SavedName());
        Assert.False(ann.Shows("Loading"));
        Assert.False(ann.Net().IsConnected);
    }

    [Fact]
    public void The_warning_stays_when_a_later_name_is_accepted()
    {
        using var sandbox = Sandbox.Start(seed: 23);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(1);
        sandbox.EnterName(ann, "An");
        // Emptied so that the next entry is Anna alone and is not added to the refused An.
        ann.Object("NameInput").GetComponent<InputField>()!.Text = "";
        sandbox.EnterName(ann, "Anna");

        Assert.Equal("Anna", ann.SavedName());
        // The old text outlives the accepted name, so this label does not tell whether the last
        // name was refused; the Login panel does.
        Assert.Equal(StartManager.MinimumLengthWarning, ann.Object("NameWarning").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The limit works while typing: the thirteenth letter is turned away with a warning, while
    /// exactly twelve letters leave the warning empty. Characters that cannot be drawn are left out
    /// and the rest stays.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijklmno", "Abcdefghijkl", StartManager.MaximumLengthWarning)]
    [InlineData("Ann\U0001F600", "Ann", StartManager.UnsupportedCharacterWarning)]     // an emoji would show as "??"
    [InlineData("Ann\u4E2D\u6587", "Ann", StartManager.UnsupportedCharacterWarning)]  // so would these
    [InlineData("Abcdefghijkl", "Abcdefghijkl", "")]
    public void The_field_takes_no_character_past_twelve_nor_one_the_fonts_cannot_draw_and_says_why(string typed, string held, string warning)
    {
        using var sandbox = Sandbox.Start(seed: 24);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(1);
        var field = ann.Object("NameInput").GetComponent<InputField>()!;
        // The click gives the field the focus, without which the typed characters would not reach
        // it.
        ann.World.Ui().ClickAt(field.Rect());

        // Typed directly and not through EnterName, as confirming could replace the warning or
        // close the panel.
        ann.Input.Type(typed);
        sandbox.RunFrames(1);

        Assert.Equal(held, field.Text);
        Assert.Equal(warning, ann.Object("NameWarning").GetComponent<Label>()!.Text);
        Assert.True(ann.Shows("Login"));
    }

    [Fact]
    public void The_word_list_is_one_case_sensitive_group_between_word_boundaries()
    {
        var words = ForbiddenWords.Words;
        // A range, so a few words can come or go without breaking the test, while a list cut short
        // or doubled fails.
        Assert.InRange(words.Count, 70, 85);
        Assert.Equal(6, words.Count(w => w.Contains(' ', StringComparison.Ordinal)));
        Assert.Single(words, w => w.Any(char.IsAsciiDigit));
        // Capitals matter because matching is case-sensitive: a word listed with a capital is
        // accepted when typed in lower case.
        Assert.Equal(2, words.Count(w => char.IsUpper(w[0])));
        Assert.Equal(words.Count, words.Distinct(StringComparer.Ordinal).Count());
        // The group makes both boundaries apply to each alternative. Without it, \ba|b|c\b would
        // bind the first boundary to a and the last to c, leaving b to match inside longer words.
        Assert.StartsWith(@"\b(?:", ForbiddenWords.Expression, StringComparison.Ordinal);
        Assert.EndsWith(@")\b", ForbiddenWords.Expression, StringComparison.Ordinal);

        foreach (var word in words)
        {
            // Spaces on both sides make word boundaries, so each entry must be found; joined to
            // Ann and x it has none and must pass. The word is the failure message, naming the
            // entry at fault.
            Assert.True(ForbiddenWords.IsFound($"Ann {word} x"), word);
            Assert.False(ForbiddenWords.IsFound($"Ann{word}x"), word);
        }
    }
}
