using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class PauseMenuTests
{
    static SandboxWorld InMatch(Sandbox sandbox) =>
        sandbox.Match(GameSandbox.QuickMatchProperties(2, timeToStart: 600), 4, "Ann")[0];

    /// <summary>
    /// The frame belongs to the key press: it lets the menu react before the caller asserts.
    /// </summary>
    static void Escape(Sandbox sandbox, SandboxWorld w)
    {
        w.Input.Tap(Key.Escape);
        sandbox.RunFrames(1);
    }

    /// <summary>
    /// Inactive objects are searched too, so a paused avatar cannot drop out of the result. The
    /// pattern keeps inputs whose motor is not remote, and an input without a motor fails it and is
    /// left out.
    /// </summary>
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
        // Assert.All passes on an empty list, so without this check the enabled and disabled
        // assertions below could hold for no input at all. The same list is reused throughout,
        // which follows the same components through pause and resume.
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

        // One Escape closes only the settings. The pause menu shows again and still counts as
        // open, so a further press would be needed to return to the match.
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

    [Fact]
    public void In_a_Solo_match_the_menu_really_pauses_the_clock_the_characters_and_the_sounds_until_Resume()
    {
        using var sandbox = Sandbox.Start(seed: 64);
        var ann = sandbox.Match(GameSandbox.QuickMatchProperties(1, gameTime: 300), 1, "Ann")[0];
        sandbox.RunUntil(() => ann.Gm().isGameRunning, 60 * 8, "play");
        var positions = Positions(ann);
        sandbox.RunFrames(120);
        // The check below could fail: unpaused, the hunt is on.
        Assert.Contains(Positions(ann), p => Vector3.Distance(p.Value, positions[p.Key]) > 0.5f);
        var menu = ann.World.FindObjectOfType<PauseMenu>()!;
        var audio = ann.World.Audio();
        // A loop of the match's own (the enemy-near warning's clip), so that it still sounds when the menu comes up.
        var clip = ann.World.FindObjectsOfType<AudioSource>().First(a => a.Loop && a.Clip is not null).Clip;
        var loop = ann.In(() => new GameObject(ann.World, "Hum").AddComponent(new AudioSource { Clip = clip, Loop = true }));
        ann.In(loop.Play);

        Escape(sandbox, ann);
        Assert.True(menu.HoldsMatch);
        Assert.Equal(PauseMenu.PausedTitle, menu.Title!.Text);
        var clock = ann.Gm().GameTime;
        positions = Positions(ann);
        Assert.Contains(audio.Silent!.Voices, v => v.Clip == loop.Clip);
        sandbox.RunFrames(180);

        Assert.Equal(clock, ann.Gm().GameTime);
        Assert.All(Positions(ann), p => Assert.Equal(positions[p.Key], p.Value));
        Assert.True(audio.AllHeld);
        Assert.All(audio.Silent.Voices, v => Assert.True(v.IsPaused, $"{v.Clip.Name} plays on while the match is paused"));

        ann.TapOn("Resume");
        sandbox.RunFrames(60);
        Assert.False(menu.HoldsMatch);
        Assert.Equal(1f, ann.World.Clock.TimeScale);
        Assert.False(audio.AllHeld);
        Assert.True(ann.Gm().GameTime < clock - 0.5f, "the match clock did not go on after Resume");
    }

    [Theory]
    [InlineData(4, 1)]  // a room that others may still join
    [InlineData(2, 2)]  // someone else is in it
    public void Where_others_play_or_may_come_the_menu_says_the_match_goes_on_and_time_runs(byte capacity, int players)
    {
        using var sandbox = Sandbox.Start(seed: 65);
        string[] names = [.. new[] { "Ann", "Bob" }.Take(players)];
        var ann = sandbox.Match(GameSandbox.QuickMatchProperties(2, timeToStart: 600), capacity, names)[0];
        var menu = ann.World.FindObjectOfType<PauseMenu>()!;

        Escape(sandbox, ann);
        var clock = ann.World.Clock.Time;
        sandbox.RunFrames(30);

        Assert.True(menu.IsOpen);
        Assert.False(menu.HoldsMatch);
        Assert.Equal(PauseMenu.OnlineTitle, menu.Title!.Text);
        Assert.DoesNotContain(ann.World.Objects, o => o.ActiveInHierarchy && o.GetComponent<Label>() is { Text: PauseMenu.PausedTitle });
        Assert.True(ann.World.Clock.Time > clock);
    }

    [Fact]
    public void The_match_asks_for_the_pointer_only_while_no_menu_nor_the_game_over_screen_is_up_and_never_on_touch()
    {
        using var sandbox = Sandbox.Start(seed: 66);
        var ann = InMatch(sandbox);
        sandbox.RunFrames(2);
        bool Wanted() => ann.World.Input.PointerCaptureWanted;
        Assert.True(Wanted());

        Escape(sandbox, ann);
        Assert.False(Wanted());
        ann.TapOn("PauseSettings");
        sandbox.RunFrames(1);
        Assert.False(Wanted());
        Escape(sandbox, ann);
        Escape(sandbox, ann);
        Assert.True(Wanted());

        ann.World.PlayerSettings().TouchControlsOverride = true;
        sandbox.RunFrames(1);
        Assert.False(Wanted());
        ann.World.PlayerSettings().TouchControlsOverride = false;
        sandbox.RunFrames(1);
        Assert.True(Wanted());

        ann.Gm().GOCanvas!.SetActive(true);
        sandbox.RunFrames(1);
        Assert.False(Wanted());
        // Escape does not put the pause menu over the game-over screen.
        Escape(sandbox, ann);
        Assert.False(ann.World.FindObjectOfType<PauseMenu>()!.IsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_match_is_over_the_free_pointer_and_the_keys_steer_nothing_even_through_a_menu_left_open(bool menuOpenAtTheEnd)
    {
        using var sandbox = Sandbox.Start(seed: 67);
        var ann = InMatch(sandbox);
        sandbox.RunFrames(5);
        var camera = ann.World.FindObjectOfType<ThirdPersonCamera>()!;
        var avatar = OwnInputs(ann).Single().Transform;
        var menu = ann.World.FindObjectOfType<PauseMenu>()!;

        // While playing, the same hand does turn the camera: the checks below could fail.
        var yaw = camera.Yaw;
        ann.Input.AddPointerDelta(new Vector2(300f, 0f));
        sandbox.RunFrames(2);
        Assert.NotEqual(yaw, camera.Yaw);

        if (menuOpenAtTheEnd)
            Escape(sandbox, ann);
        ann.Gm().EndGame(1);
        sandbox.RunUntil(() => ann.Gm().GOCanvas!.ActiveInHierarchy, 30, "the game-over screen");
        if (menuOpenAtTheEnd)
        {
            Escape(sandbox, ann);
            Assert.False(menu.IsOpen);
        }
        sandbox.RunFrames(2);
        Assert.False(ann.World.Input.PointerCaptureWanted);

        yaw = camera.Yaw;
        var pitch = camera.Pitch;
        var position = avatar.Position;
        ann.Input.Press(Key.W);
        for (var i = 0; i < 30; i++)
        {
            ann.Input.AddPointerDelta(new Vector2(40f, -15f));
            sandbox.RunFrames(1);
        }
        ann.Input.ReleaseAll();
        Assert.Equal((yaw, pitch), (camera.Yaw, camera.Pitch));
        // Along the ground only: a body just spawned may still settle; 30 frames of walking cover some 0.6 m.
        var walked = Vector2.Distance(new Vector2(position.X, position.Z), new Vector2(avatar.Position.X, avatar.Position.Z));
        Assert.True(walked < 0.1f, $"the avatar walked {walked:0.00} m after the match ended");
    }

    static Dictionary<GameObject, Vector3> Positions(SandboxWorld w) =>
        w.World.FindObjectsOfType<ThirdPersonCharacter>().Select(c => c.GameObject)
            .Concat(w.World.FindObjectsOfType<ThirdPersonMotor>().Select(m => m.GameObject))
            .Distinct().ToDictionary(o => o, o => o.Transform.Position);
}
