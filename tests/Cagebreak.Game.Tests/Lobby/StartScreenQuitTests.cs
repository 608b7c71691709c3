/*
 * Checks what a press of Escape does in each state of the start screen: it ends an edit in the
 * name field, or takes down the topmost panel or notice, and requests a quit when none of these is
 * up. Each test opens a start screen without a saved name, lets two frames run, brings up the
 * state it needs and then presses the key once per layer. The quit is read from the world's
 * QuitRequested flag, so nothing really exits.
 */
using Cagebreak.Game.Tests.App;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

public sealed class StartScreenQuitTests
{
    /// <summary>
    /// Runs a frame after the tap so that the screen has handled the key before the caller asserts;
    /// two calls in a row are two separate presses.
    /// </summary>
    static void Escape(Sandbox sandbox, SandboxWorld w)
    {
        w.Input.Tap(Key.Escape);
        sandbox.RunFrames(1);
    }

    [Fact]
    public void The_escape_key_quits_from_the_start_screen()
    {
        using var sandbox = Sandbox.Start(seed: 4);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(2);
        // Read before the key goes down, so that the flag found set below can only come from the
        // press.
        Assert.False(ann.World.QuitRequested);

        ann.Input.Tap(Key.Escape);
        sandbox.RunFrames(1);

        Assert.True(ann.World.QuitRequested);
    }

    /// <summary>How each panel of the start screen is put up, and the object that shows while it is.</summary>
    public static TheoryData<string> Panels => ["SettingsMenu", "RatePrompt", "ConnectionError", "UpdateNotice", "SaveProblem", "TermsOfService"];

    [Theory]
    [MemberData(nameof(Panels))]
    public void Escape_closes_an_open_panel_and_quits_only_from_the_bare_screen(string panel)
    {
        using var sandbox = Sandbox.Start(seed: 5);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(2);
        Open(ann, panel);
        sandbox.RunFrames(1);
        Assert.True(ann.World.IsShowing(panel));

        Escape(sandbox, ann);

        Assert.False(ann.World.IsShowing(panel));
        // The panel must use up the first press; the second finds a bare screen and reaches the
        // quit.
        Assert.False(ann.World.QuitRequested);
        Escape(sandbox, ann);
        Assert.True(ann.World.QuitRequested);
    }

    /// <summary>
    /// A notice put up by a settings button (the share confirmation; a link that did not open, here with no
    /// opener on the machine) sits over the settings: Escape takes it down first.
    /// </summary>
    [Theory]
    [InlineData("Share", "ShareConfirmation")]
    [InlineData("Rate", "LinkNotice")]
    public void Escape_closes_the_topmost_first_a_notice_then_the_settings_under_it(string button, string notice)
    {
        using var sandbox = Sandbox.Start(seed: 6);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(2);
        ann.World.Links().Opener = new NoOpener();
        ann.TapOn("Settings");
        ann.TapOn(button);
        sandbox.RunFrames(1);
        Assert.True(ann.World.IsShowing(notice));

        Escape(sandbox, ann);
        Assert.False(ann.World.IsShowing(notice));
        Assert.True(ann.World.IsShowing("SettingsMenu"));
        Escape(sandbox, ann);
        Assert.False(ann.World.IsShowing("SettingsMenu"));
        // Two layers took two presses, so neither may have got through to the quit.
        Assert.False(ann.World.QuitRequested);
    }

    /// <summary>
    /// The exception is how opening a link fails here; the Rate row needs it to bring up its
    /// LinkNotice.
    /// </summary>
    sealed class NoOpener : ILinkOpener
    {
        public void Open(Uri link) => throw new InvalidOperationException("xdg-open could not be started.");
    }

    [Fact]
    public void Escape_in_the_focused_name_field_ends_the_edit_and_nothing_else()
    {
        using var sandbox = Sandbox.Start(seed: 7);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(2);
        var field = ann.Object("NameInput").GetComponent<InputField>()!;
        ann.World.Ui().ClickAt(field.Rect());
        Assert.True(field.IsFocused);

        Escape(sandbox, ann);

        // The field takes the first press for itself, so the quit needs another one once the focus
        // is gone.
        Assert.False(field.IsFocused);
        Assert.False(ann.World.QuitRequested);
        Escape(sandbox, ann);
        Assert.True(ann.World.QuitRequested);
    }

    /// <summary>
    /// Puts up one panel by name. A name without a case opens nothing and fails the caller's
    /// IsShowing check, so a new entry in Panels needs a case here too.
    /// </summary>
    static void Open(SandboxWorld w, string panel)
    {
        var world = w.World;
        using var _ = world.Enter();
        switch (panel)
        {
            case "SettingsMenu":
                w.TapOn("Settings");
                break;
            case "RatePrompt":
                world.FindObjectOfType<RatePrompt>(includeInactive: true)!.Show();
                break;
            case "ConnectionError":
            case "UpdateNotice":
            case "SaveProblem":
                // Switched on directly, so that no connection, update or save has to go wrong
                // first.
                world.Named(panel).SetActive(true);
                break;
            case "TermsOfService":
                world.Consent().CreateTermsOfServiceDialog("https://example.org/terms", "https://example.org/privacy").Show(() => { });
                break;
        }
    }
}
