using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

/// <summary>
/// The keys and escape items walked through one whole match by a human survivor, entry by entry of their lists,
/// so that a new key or item is held to the same path: placed by the master, picked up, announced, counted and
/// shown on every client, and in the end the exit opens for the survivors.
/// </summary>
public sealed class EscapeItemMatchTests
{
    [Fact]
    public void Every_key_and_item_of_the_lists_is_placed_announced_and_counted_on_every_client_and_then_the_survivors_escape()
    {
        using var sandbox = Sandbox.Start(seed: 1801);
        var w = sandbox.Playing(null, "Ann", "Bob", "Cid");
        var ann = w[0];
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        sandbox.RunUntil(() => w.All(c => c.World.FindObjectsOfType<KeyType>().Length == SurvivorKey.Count), 600, "the keys landing");
        sandbox.RunSeconds(2);

        // Placed: one key of every type and one chest for every item, alike on every client.
        foreach (var c in w)
        {
            Assert.Equal(SurvivorKey.All.Select(k => k.Type).Order(), c.World.FindObjectsOfType<KeyType>().Select(k => k.Type).Order());
            Assert.Equal(EscapeItem.All.Select(i => i.Number).Order(), c.World.FindObjectsOfType<ChestManager>().Where(ch => ch.hasItem).Select(ch => ch.itemType).Order());
        }

        var notices = new List<string>();
        foreach (var key in SurvivorKey.All)
        {
            var lying = ann.World.FindObjectsOfType<KeyType>().Single(k => k.Type == key.Type);
            ann.Place(lying.Transform.Position + new System.Numerics.Vector3(0, 0.05f, 0), lying.Transform.Position + System.Numerics.Vector3.UnitX);
            sandbox.RunSeconds(1.5);
            notices.Add(PickUpNotice.Text("Ann", key.Word));
            foreach (var c in w)
            {
                Assert.True(c.Gm().Holds(key), $"{c.World.Name} holds the {key.Word}");
                Assert.Equal(key.HeldColour, c.Gm().KeyIcons[key.Index]!.Color);
            }
        }
        Assert.All(w, c => Assert.Equal(SurvivorKey.Count, c.Gm().KeyCount));

        foreach (var item in EscapeItem.All)
        {
            Assert.All(w, c => Assert.False(c.Gm().canEscape));
            var chest = ann.World.FindObjectsOfType<ChestManager>().Single(ch => ch.hasItem && ch.itemType == item.Number);
            ann.StandBefore(chest.GameObject);
            sandbox.RunFrames(3);
            ann.In(ann.Gm().CurPlayer!.GetComponent<PickUpManager>()!.PickUpItem);
            // The timer, the notice's way round the room, and the lid's half-second turn.
            sandbox.RunSeconds(PickUpManager.ItemSeconds + 1.5);
            notices.Add(PickUpNotice.Text("Ann", item.Name));
            foreach (var c in w)
            {
                var copy = c.CopyOf(chest.GameObject)!.GetComponent<ChestManager>()!;
                Assert.True(copy.isOpen);
                Assert.NotNull(copy.DisplayCopies[item.Index]);
                Assert.True(c.Gm().Holds(item), $"{c.World.Name} holds the {item.Name}");
                Assert.Equal(item.Index + 1, c.Gm().ItemCount);
                Assert.Equal(item.HeldColour, c.Gm().ItemIcons[item.Index]!.Color);
            }
        }

        foreach (var (c, log) in w.Zip(logs))
        {
            Assert.Equal(notices, log.Events.Where(e => e.Code == MyGameManager.TopMessageEventCode).Select(e => (string)((object?[])e.CustomData!)[0]!));
            Assert.True(c.Gm().canEscape);
            Assert.Equal(MyGameManager.AllItemsText, c.Gm().topText!.Text);
        }

        ann.StandBefore(ann.World.FindWithTag(PickUpManager.ExitDoorTag)!);
        sandbox.RunFrames(3);
        ann.In(ann.Gm().CurPlayer!.GetComponent<PickUpManager>()!.PickUpItem);
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 60 * 10, "the escape");
        Assert.All(logs, l => Assert.Equal([0], l.Winners));
        Assert.All(w, c => Assert.True(c.Gm().Victory));
    }
}
