using Cagebreak.Game.App;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class SceneViewIdsTests
{
    [Fact]
    public void The_blocks_are_disjoint_and_lie_in_the_scene_objects_range()
    {
        var taken = new Dictionary<int, string>();
        foreach (var (name, first, count) in SceneViewIds.Blocks)
        {
            Assert.True(first >= 1 && first + count <= ProtocolLimits.Default.ViewIdsPerPlayer, $"{name} leaves the scene objects' range");
            for (var id = first; id < first + count; id++)
                Assert.True(taken.TryAdd(id, name), $"{name} and {taken.GetValueOrDefault(id)} share view id {id}");
        }
    }

    [Theory]
    [InlineData(SceneIndex.Match)]
    [InlineData(SceneIndex.RoomsMatch)]
    public void Every_networked_object_a_match_scene_builds_takes_its_id_from_the_table(int scene)
    {
        using var sandbox = Sandbox.Start(seed: 12);
        sandbox.AllowErrors(_ => true);
        var ann = sandbox.JoinGame("Ann");
        ann.Net().CreateRoom("ids", new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => ann.Net().InRoom, 300, "the room");
        ann.Net().LoadLevel(scene);
        sandbox.RunFrames(3);

        var sceneViews = ann.World.FindObjectsOfType<NetworkView>(includeInactive: true).Where(v => v.IsSceneObject).ToArray();
        var expected = SceneViewIds.Blocks.SelectMany(b => Enumerable.Range(b.First, b.Count)).Order();
        Assert.Equal(expected, sceneViews.Select(v => v.ViewId).Order());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(SceneViewIds.ChestCount)]
    public void A_chest_outside_the_block_is_refused_at_build_time(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneViewIds.Chest(index));
}
