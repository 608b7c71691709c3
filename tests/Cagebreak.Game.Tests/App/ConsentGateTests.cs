using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Tests.Lobby;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class ConsentGateTests
{
    const string Terms = "https://example.org/terms";
    const string Policy = "https://example.org/privacy";

    /// <summary>
    /// Deployment settings and stored consent are written before the checker is constructed, so it
    /// finds them from its first frame. The callbacks have run by the time AddWorld returns, which
    /// is what makes the returned UI object non-null.
    /// </summary>
    static (SandboxWorld W, GameObject Ui) Gate(Sandbox sandbox, bool accepted, bool required)
    {
        GameObject? ui = null;
        var w = sandbox.AddWorld("gate", world =>
        {
            var deployment = world.Deployment();
            deployment.TermsOfServiceUrl = Terms;
            deployment.PrivacyPolicyUrl = Policy;
            deployment.ConsentRequired = required;
            if (accepted)
                world.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
            world.Construct(() =>
            {
                ui = new GameObject(world, "UI");
                ui.SetActive(false);
                new GameObject(world, "Gate").AddComponent(new GDPRchecker { UI = ui });
            });
        });
        return (w, ui!);
    }

    /// <summary>
    /// Of the four combinations, only "not accepted but required" is left out: it is the one that
    /// shows the dialog, and it has its own test.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Accepted_terms_or_no_consent_needed_open_the_interface_in_the_first_frame_without_a_dialog(bool accepted, bool required)
    {
        using var sandbox = Sandbox.Start(seed: 3);
        var (w, ui) = Gate(sandbox, accepted, required);

        sandbox.RunFrames(1);

        Assert.True(ui.ActiveInHierarchy);
        Assert.Null(w.World.Consent().Showing);
        Assert.False(w.World.IsShowing("TermsOfService"));
    }

    [Fact]
    public void Without_consent_the_dialog_holds_the_interface_until_accepted_and_asks_once_per_device()
    {
        using var sandbox = Sandbox.Start(seed: 4);
        var (w, ui) = Gate(sandbox, accepted: false, required: true);

        // Several frames pass, so the UI is shown to be held back and not merely late by a frame.
        sandbox.RunFrames(3);
        var dialog = w.World.Consent().Showing;
        Assert.NotNull(dialog);
        Assert.False(ui.ActiveInHierarchy);
        Assert.Equal(Terms, dialog.TermsUrl);
        // The dialog links to the policy's current version; the settings menu opens the page as it is.
        Assert.Equal(Policy + "?" + AppLinks.CurrentVersionQuery, dialog.PrivacyUrl);

        w.TapOn("Terms");
        w.TapOn("Privacy");
        var opened = Assert.IsType<RecordingLinkOpener>(w.World.Links().Opener).Opened;
        Assert.Equal([Terms, Policy + "?version=current"], opened.Select(u => u.OriginalString));
        // Opening the linked pages must not count as consent.
        Assert.False(ui.ActiveInHierarchy);

        w.TapOn("Accept");
        // Accept works within the tap itself: the interface and the stored key are checked before
        // another frame runs, the dialog's disappearance only after one.
        Assert.True(ui.ActiveInHierarchy);
        Assert.Equal(1, w.World.Preferences().GetInt(ConsentService.TermsAcceptedKey));
        sandbox.RunFrames(1);
        Assert.False(w.World.IsShowing("TermsOfService"));

        // The next start on this device finds the consent stored.
        using var again = new World(new WorldOptions { DataDirectory = w.DataFolder });
        // The first world is still open here, so the consent must already have reached the shared
        // data folder without waiting for disposal.
        Assert.True(again.Consent().TermsAccepted);
    }

    /// <summary>
    /// The version joins with "?" on a bare page and with "&amp;" after an existing query, stays
    /// ahead of a "#" fragment, and an empty address stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy?version=current")]
    [InlineData("https://example.org/privacy?lang=en", "https://example.org/privacy?lang=en&version=current")]
    [InlineData("https://example.org/privacy#top", "https://example.org/privacy?version=current#top")]
    [InlineData("", "")]
    public void The_consent_link_asks_the_policy_page_for_its_current_version(string page, string link) =>
        Assert.Equal(link, AppLinks.PrivacyPolicyCurrentVersion(page));

    [Fact]
    public void A_first_start_shows_the_terms_over_a_closed_start_screen_and_Accept_opens_the_name_entry()
    {
        using var sandbox = Sandbox.Start(seed: 5);
        var w = sandbox.Join("fresh", connect: false, configure: world =>
        {
            GameContent.Register(world);
            world.Scenes.LoadSceneNow(SceneIndex.Start);
        });

        sandbox.RunFrames(2);
        Assert.True(w.World.IsShowing("TermsOfService"));
        Assert.False(w.World.IsShowing("StartCanvas"));
        Assert.False(w.World.IsShowing("Login"));

        w.TapOn("Accept");
        sandbox.RunFrames(1);

        Assert.True(w.World.IsShowing("Login"));
        Assert.False(w.World.IsShowing("TermsOfService"));
    }

    [Fact]
    public void With_a_data_folder_that_cannot_be_written_Accept_says_so_and_the_session_plays_on_with_the_choices_in_memory()
    {
        using var sandbox = Sandbox.Start(seed: 6);
        var w = sandbox.Join("readonly", connect: false, configure: world =>
        {
            // Folders where the files should go: every write fails, as in a read-only folder (even for root).
            Directory.CreateDirectory(Path.Combine(world.DataDirectory!, "prefs.json"));
            Directory.CreateDirectory(Path.Combine(world.DataDirectory!, StartManager.SettingsFile + ".json"));
            GameContent.Register(world);
            world.Scenes.LoadSceneNow(SceneIndex.Start);
        });
        sandbox.RunFrames(2);

        w.TapOn("Accept");
        sandbox.RunFrames(1);

        Assert.True(w.World.IsShowing("Login"));
        Assert.True(w.World.IsShowing("SaveProblem"));
        var message = w.World.Named("SaveProblem").GetComponentInChildren<Label>()!.Text;
        Assert.Contains("cannot save in " + w.World.DataDirectory, message, StringComparison.Ordinal);
        Assert.True(w.World.Consent().TermsAccepted);
        Assert.DoesNotContain(w.World.Log.Entries, e => e.Exception is not null);
        Assert.Contains(w.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("prefs.json", StringComparison.Ordinal));

        w.TapOn("SaveProblemOk");
        Assert.False(w.World.IsShowing("SaveProblem"));
        sandbox.EnterName(w, "Annabel");
        sandbox.RunUntilOnUserScreen(w);
        Assert.Equal("Annabel", w.World.Named("UserName").GetComponent<Label>()!.Text);
        Assert.False(w.World.IsShowing("SaveProblem"));
    }
}
