using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Rendering;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

/// <summary>What the HUD tells a player to do, and what the slots and the interact hint show, as the match goes on.</summary>
public sealed class ObjectiveTests
{
    static ObjectiveLine Line(SandboxWorld w) => w.World.FindObjectOfType<ObjectiveLine>()!;

    static string Goal(SandboxWorld w) => Line(w).Text!.Text;

    static bool GoalShown(SandboxWorld w) => Line(w).Backdrop!.ActiveSelf;

    static ProgressSlots Slots(SandboxWorld w) => w.World.FindObjectOfType<ProgressSlots>()!;

    /// <summary>The pick-up notice the survivors' clients send, word for word.</summary>
    static void PickedUp(Sandbox sandbox, SandboxWorld by, string what)
    {
        by.In(() => by.Gm().SendMsg("<color=#FF0000>" + by.Gm().PlayerName + "</color> has picked up " + what, 1));
        sandbox.RunFrames(5);
    }

    [Fact]
    public void The_objective_follows_the_survivors_from_keys_to_chests_to_the_exit_door_and_tells_the_enemy_to_catch_them()
    {
        using var sandbox = Sandbox.Start(seed: 1501);
        var w = sandbox.Playing(1, "Ann", "Bob", "Cay");
        var (ann, bob, cay) = (w[0], w[1], w[2]);
        SandboxWorld[] survivors = [ann, cay];
        sandbox.RunFrames(2);

        void Expect(string survivorsLine)
        {
            Assert.All(survivors, s => Assert.Equal(survivorsLine, Goal(s)));
            Assert.Equal(ObjectiveLine.CatchSurvivors, Goal(bob));
            Assert.All(w, c => Assert.True(GoalShown(c)));
        }

        Expect("Find the three keys · 0/3");
        PickedUp(sandbox, ann, "Blue key");
        Expect("Find the three keys · 1/3");
        // The notice line keeps the notice; the objective is a line of its own.
        Assert.All(w, c => Assert.Contains("has picked up Blue key", c.Gm().topText!.Text, StringComparison.Ordinal));
        PickedUp(sandbox, cay, "Red key");
        PickedUp(sandbox, ann, "Green key");
        Expect("Open the chests with the keys · items 0/3");
        PickedUp(sandbox, ann, "Map");
        PickedUp(sandbox, cay, "Fuel");
        Expect("Open the chests with the keys · items 2/3");
        PickedUp(sandbox, ann, "Vehicle Key");
        Expect(ObjectiveLine.Escape);
        Assert.All(survivors, s => Assert.Equal("All items collected. You can now escape", s.Gm().topText!.Text));

        // A caught survivor is told to wait; the other still has the door to reach.
        cay.In(() => cay.Gm().CurPlayer!.GetComponent<PlayerHealth>()!.TakeDamage());
        sandbox.RunUntil(() => cay.Gm().CurPlayer!.GetComponent<PlayerHealth>()!.inJail, 600, "Cay in the cage");
        sandbox.RunFrames(2);
        Assert.Equal(ObjectiveLine.WaitForRescue, Goal(cay));
        Assert.Equal(ObjectiveLine.Escape, Goal(ann));

        ann.In(() => ann.Gm().EndGame(0));
        sandbox.RunUntil(() => w.All(c => c.Gm().GameOver), 300, "the end");
        sandbox.RunFrames(2);
        Assert.All(w, c => Assert.False(GoalShown(c)));
    }

    [Fact]
    public void Each_slot_names_what_it_holds_and_draws_it_in_colour_once_held_so_fuel_is_no_white_square()
    {
        using var sandbox = Sandbox.Start(seed: 1502);
        var ann = sandbox.Playing(null, "Ann")[0];
        var slots = Slots(ann);
        Assert.Equal(6, slots.Count);
        Assert.Equal(["Blue", "Red", "Green", "Map", "Fuel", "Vehicle Key"], Enumerable.Range(0, 6).Select(i => slots.Caption(i).Text));
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(slots.ShownHeld(i)));
        Assert.All(Enumerable.Range(0, 6), i => Assert.All(slots.Picture(i), b => Assert.Equal(ProgressSlots.Faint, b.Color)));

        PickedUp(sandbox, ann, "Fuel");
        PickedUp(sandbox, ann, "Red key");
        var gm = ann.Gm();
        // The squares take the colours the match has always given them...
        Assert.Equal(Color.White, gm.canImage!.Color);
        Assert.Equal(new Color(1, 0, 0, 1), gm.redKeyImg!.Color);
        // ...and the pictures on them stand out from those squares: the can is red, the key white on red.
        var can = slots.Picture(4).Select(b => b.Color).ToArray();
        Assert.Contains(can, c => c.R > 0.7f && c.G < 0.3f && c.B < 0.3f);
        Assert.All(can, c => Assert.NotEqual(Color.White, c));
        Assert.All(slots.Picture(1), b => Assert.True(b.Color.G > 0.8f && b.Color.B > 0.8f));
        Assert.Equal(Color.White, slots.Caption(4).Color);
        Assert.Equal(ProgressSlots.Faint, slots.Caption(3).Color);
        Assert.Equal([false, true, false, false, true, false], Enumerable.Range(0, 6).Select(slots.ShownHeld));
    }

    public static TheoryData<int, string> LockedChests => new()
    {
        // door colour, the hint while its key is missing
        { 1, "Needs the Red key" },
        { 2, "Needs the Blue key" },
        { 3, "Needs the Green key" },
    };

    [Theory]
    [MemberData(nameof(LockedChests))]
    public void Pointing_at_a_chest_whose_key_is_missing_names_the_key_until_the_key_is_held(int door, string hint)
    {
        using var sandbox = Sandbox.Start(seed: 1503);
        var ann = sandbox.Playing(null, "Ann")[0];
        var hud = ann.Gm().CurPlayer!.GetComponent<SurvivorHud>()!;
        var chest = ann.World.FindObjectsOfType<ChestManager>().First(c => c.doorType == door);

        ann.StandBefore(chest.GameObject);
        sandbox.RunFrames(3);
        Assert.Equal(hint, hud.Hint!.Text);

        // Any other key changes nothing; its own key clears the hint.
        var other = door == 2 ? "Red key" : "Blue key";
        PickedUp(sandbox, ann, other);
        Assert.Equal(hint, hud.Hint!.Text);
        PickedUp(sandbox, ann, hint["Needs the ".Length..]);
        Assert.Equal("", hud.Hint!.Text);

        // The exit door says which items it still wants; facing away from everything says nothing.
        ann.StandBefore(ann.World.FindWithTag(PickUpManager.ExitDoorTag)!);
        sandbox.RunFrames(3);
        Assert.Equal("Needs the Map, Fuel and Vehicle Key", hud.Hint!.Text);
        PickedUp(sandbox, ann, "Fuel");
        Assert.Equal("Needs the Map and Vehicle Key", hud.Hint!.Text);
        PickedUp(sandbox, ann, "Map");
        Assert.Equal("Needs the Vehicle Key", hud.Hint!.Text);
        var avatar = ann.Gm().CurPlayer!;
        ann.Place(avatar.Transform.Position, avatar.Transform.Position - (avatar.Transform.Forward * 5));
        sandbox.RunFrames(3);
        Assert.Equal("", hud.Hint!.Text);
    }
}
