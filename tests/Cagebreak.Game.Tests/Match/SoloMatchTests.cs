/*
 * Runs one-player matches from entering the room to game over, first in the regular match scene
 * and then in a scene that holds only a controller and its HUD. Both tests advance the sandbox
 * with RunUntil and use its condition to sample the AI views on the way, because those views
 * cannot be counted reliably once the match has ended. The outcome is then read from the match
 * controller and the client's network state.
 */
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

public sealed class SoloMatchTests
{
    [Fact]
    public void A_solo_room_starts_a_second_after_the_scene_and_the_enemy_wins_when_time_runs_out()
    {
        using var sandbox = Sandbox.Start(seed: 11);
        var ann = sandbox.Match(GameSandbox.QuickMatchProperties(1, gameTime: 20), 1, "Ann")[0];
        var gm = ann.Gm();
        var sceneStart = sandbox.Time;
        sandbox.RunUntil(() => gm.GameStarted, 600, "the start");
        // The measured time runs from the entered scene to GameStarted; the range leaves room
        // around one second for whole frames.
        Assert.InRange(sandbox.Time - sceneStart, 0.9, 1.3);
        // The master client takes the AI characters away at the game's end, so they are counted while it runs.
        var aiEnemies = 0;
        var aiSurvivors = 0;
        sandbox.RunUntil(() =>
        {
            // Keeps the highest number seen at any check, so the later removal of the AI
            // characters cannot lower it.
            aiEnemies = Math.Max(aiEnemies, ann.Net().Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI));
            aiSurvivors = Math.Max(aiSurvivors, ann.Net().Views.Count(v => v.TemplateName == AvatarTemplates.PlayerAI));
            return gm.GameOver;
        }, 60 * 40, "the end");
        Assert.False(gm.Victory);
        // Compares the whole list, so a second event or a different one fails as well as a missing
        // one.
        Assert.Equal([MyGameManager.EnemyVictoryEvent], ann.World.Analytics().Logged.Select(r => r.Name));
        Assert.True(gm.GOCanvas!.Transform.Find("Defeat")!.GameObject.ActiveSelf);
        // The one enemy seat went to an AI enemy, and no survivor seat was added.
        Assert.Equal(1, aiEnemies);
        Assert.Equal(0, aiSurvivors);
        Assert.False(ann.Net().CurrentRoom!.IsOpen);
    }

    [Fact]
    public void A_scene_without_way_points_chests_or_spawn_areas_still_plays_its_match()
    {
        using var sandbox = Sandbox.Start(seed: 12);
        var ann = sandbox.JoinGame("Ann", content: world =>
        {
            // Order matters: the bare scene is registered under the match index after the regular
            // content, and the test relies on it being the scene that EnterMatch loads.
            GameContent.Register(world);
            world.Scenes.Register(SceneIndex.Match, "bare", w =>
            {
                var gm = new GameObject(w, "GameManager").AddComponent(new MyGameManager { CountDownTime = 1 });
                // Three different coordinates, so the spawn check at the end cannot pass with
                // swapped axes or at the origin.
                gm.Transform.Position = new Vector3(1, 2, 3);
                MatchHud.Create(w, gm);
            });
        });
        sandbox.EnterMatch(ann, GameSandbox.QuickMatchProperties(1, gameTime: 3), 1);
        var gm = ann.Gm();
        var aiEnemies = 0;
        sandbox.RunUntil(() =>
        {
            aiEnemies = Math.Max(aiEnemies, ann.Net().Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI));
            return gm.GameOver;
        }, 60 * 10, "the end of a bare match");
        // Spawned where the controller stands (there is no floor, so it has been falling since).
        var at = gm.CurPlayer!.Transform.Position;
        Assert.Equal((1f, 3f), (at.X, at.Z));
        // No networked object with a KeyType exists in this scene, while the AI enemy still
        // appears.
        Assert.Equal(0, ann.Net().Views.Count(v => v.GetComponent<KeyType>() is not null));
        Assert.Equal(1, aiEnemies);
    }
}
