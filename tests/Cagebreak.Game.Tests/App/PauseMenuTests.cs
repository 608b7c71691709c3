using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class PauseMenuTests
{
    static SandboxWorld InMatch(Sandbox sandbox) =>
        sandbox.Match(GameSandbox.QuickMatchProperties(2, timeToStart: 600), 4, "Ann")[0];

    static void Escape(Sandbox sandbox, SandboxWorld w)
    {
        w.Input.Tap(Key.Escape);
        sandbox.RunFrames(1);
    }

    static ThirdPersonInput[] OwnInputs(SandboxWorld w) =>
        [.. w.World.FindObjectsOfType<ThirdPersonInput>(includeInactive: true).Where(i => i.GetComponent<ThirdPersonMotor>() is { IsRemote: false })];

    [Fact]
    public void Escape_pauses_the_player_without_quitting_and_Resume_gives_the_avatar_back()
    {
        using var sandbox = Sandbox.Start(seed: 61);
        var ann = InMatch(sandbox);
        sandbox.RunFrames(5);
        var menu = ann.World.FindObjectOfType<PauseMenu>()!;
        var inputs = OwnInputs(ann);
        Assert.NotEmpty(inputs);
        Assert.All(inputs, i => Assert.True(i.Enabled));

        Escape(sandbox, ann);
        Assert.True(menu.IsOpen);
        Assert.True(ann.World.IsShowing("PauseMenu"));
        Assert.False(ann.World.QuitRequested);
        Assert.True(ann.World.Network().InRoom);
        Assert.All(inputs, i => Assert.False(i.Enabled));

        ann.TapOn("Resume");
        Assert.False(menu.IsOpen);
        Assert.False(ann.World.IsShowing("PauseMenu"));
        Assert.All(inputs, i => Assert.True(i.Enabled));

        // Escape toggles: open, then back to the match.
        Escape(sandbox, ann);
        Assert.True(menu.IsOpen);
        Escape(sandbox, ann);
        Assert.False(menu.IsOpen);
        Assert.All(inputs, i => Assert.True(i.Enabled));
    }

    [Fact]
    public void Escape_in_the_settings_goes_back_to_the_pause_menu()
    {
        using var sandbox = Sandbox.Start(seed: 62);
        var ann = InMatch(sandbox);
        Escape(sandbox, ann);

        ann.TapOn("PauseSettings");
        Assert.True(ann.World.IsShowing("SettingsMenu"));
        Assert.False(ann.World.IsShowing("PauseMenu"));
        // A match has no share, rate or quit buttons in its settings.
        Assert.DoesNotContain(ann.World.Objects, o => o.Name == "QuitGame");

        Escape(sandbox, ann);
        Assert.False(ann.World.IsShowing("SettingsMenu"));
        Assert.True(ann.World.IsShowing("PauseMenu"));
        Assert.True(ann.World.FindObjectOfType<PauseMenu>()!.IsOpen);
    }

    [Fact]
    public void Leave_match_leaves_the_room_and_comes_back_to_the_start_scene()
    {
        using var sandbox = Sandbox.Start(seed: 63);
        var ann = InMatch(sandbox);
        Escape(sandbox, ann);

        ann.TapOn("LeaveMatch");
        // Through the interstitial when one is ready, as the game-over screen's Leave does.
        sandbox.RunUntil(() => ann.World.Scenes.ActiveScene?.BuildIndex == SceneIndex.Start, 60 * 10, "the start scene");

        Assert.False(ann.World.Network().InRoom);
        Assert.False(ann.World.QuitRequested);
    }
}
