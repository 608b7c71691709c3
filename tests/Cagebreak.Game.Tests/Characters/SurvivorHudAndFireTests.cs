/*
 * Checks what a client gets for its own survivor in a match of two: the HUD with its interact
 * button and touch controls, and the crackle of a fire it walks into. Ann acts in these tests,
 * while Bob's client shows what must not appear for another player's survivor. Sounds are read
 * from the silent audio backend, whose Voices tell what plays now and whose History also keeps
 * what has ended.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Characters;

public sealed class SurvivorHudAndFireTests
{
    static GameObject AvatarOf(SandboxWorld owner) => owner.Gm().CurPlayer!;

    [Fact]
    public void Only_the_owner_gets_the_survivor_controls_and_touch_shows_the_stick_and_the_look_pad()
    {
        using var sandbox = Sandbox.Start(seed: 621);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var ann = w[0];
        foreach (var c in w)
        {
            // One HUD per client, the one of its own survivor; the copies of the other survivor build none.
            var huds = c.World.FindObjectsOfType<SurvivorHud>().Where(h => h.Canvas is not null).ToArray();
            Assert.Single(huds);
            Assert.Same(c.Gm().CurPlayer, huds[0].GameObject);
        }

        var hud = AvatarOf(ann).GetComponent<SurvivorHud>()!;
        // Inactive children are searched too, because a hidden control must be found before it can
        // be reported as hidden. Single also demands exactly one such control on the HUD.
        bool Shown<T>() where T : Component => hud.Canvas!.GameObject.GetComponentsInChildren<T>(includeInactive: true).Single().GameObject.ActiveInHierarchy;
        sandbox.RunFrames(2);
        Assert.False(Shown<Joystick>());
        Assert.False(Shown<Lookpad>());
        // The switch to touch comes in mid-match, so the HUD has to follow the flag and not just
        // read it when it is built.
        AvatarOf(ann).GetComponent<ThirdPersonInput>()!.Mobile = true;
        sandbox.RunFrames(2);
        Assert.True(Shown<Joystick>());
        Assert.True(Shown<Lookpad>());
        Assert.Equal(ThirdPersonInput.LookPadTag, hud.Canvas!.GameObject.GetComponentsInChildren<Lookpad>().Single().GameObject.Tag);
    }

    [Fact]
    public void The_interact_button_does_what_the_key_does()
    {
        using var sandbox = Sandbox.Start(seed: 622);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var ann = w[0];
        var cageKey = ann.World.FindWithTag(PickUpManager.CageKeyTag)!;
        var physics = ann.World.Physics();
        // The free side of the cage key's post that faces it.
        var spot = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }
            .Select(d => cageKey.Transform.Position + (d * 1.1f) + new Vector3(0, 0.05f, 0))
            .OrderBy(p => (p with { Y = 0 }).Length())
            .First(p => !physics.CheckSphere(p + new Vector3(0, 0.9f, 0), 0.4f, Layers.GetMask("Default", "Jail"), QueryTriggerInteraction.Ignore));
        // The spot lies 1.1 from the cage key, and facing it matters because the interaction acts
        // on what the survivor looks at.
        ann.Place(spot, cageKey.Transform.Position);
        sandbox.RunFrames(3);

        var button = AvatarOf(ann).GetComponent<SurvivorHud>()!.InteractButton!;
        ann.In(button.OnClick.Invoke);
        // Checked without running a frame, so the click itself must start the cage key's timer.
        Assert.True(AvatarOf(ann).GetComponent<PickUpManager>()!.Picking);
    }

    [Fact]
    public void Walking_into_a_fire_starts_its_crackle_there_once_per_entry_and_keeps_one_loop_per_survivor()
    {
        using var sandbox = Sandbox.Start(seed: 623);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        var fires = ann.World.FindGameObjectsWithTag(PickUpManager.FireTag);
        Assert.True(fires.Length >= 2, "the facility has two fires to walk between");
        int Crackles(SandboxWorld c) => c.World.Audio().Silent!.Voices.Count(v => v.IsPlaying && v.Clip.Name.Contains("fire", StringComparison.OrdinalIgnoreCase));
        // Marks the end of the history so far, so that an earlier fire sound cannot pass for the
        // one started by walking in.
        var before = ann.World.Audio().Silent!.History.Count;

        // Gives a point 1.2 to the side of the fire's middle, just above the floor. It has to stay
        // within touching reach of the fire, or no crackle would start.
        Vector3 Beside(GameObject fire) => fire.GetComponent<Collider>()!.Bounds.Center with { Y = 0.05f } + new Vector3(1.2f, 0, 0);
        ann.Place(Beside(fires[0]), fires[0].Transform.Position);
        sandbox.RunSeconds(0.5);
        Assert.Equal(1, Crackles(ann));
        var first = ann.World.Audio().Silent!.History.Skip(before).Last(v => v.Clip.Name.Contains("fire", StringComparison.OrdinalIgnoreCase));
        // Ann stands beside the fire, so this tight limit shows that the sound is placed at the
        // fire and not at her.
        Assert.True(Vector3.Distance(first.Settings.Position, fires[0].Transform.Position) < 0.01f);

        // On to the second fire: the first crackle is stopped for the new one there.
        ann.Place(Beside(fires[1]), fires[1].Transform.Position);
        sandbox.RunSeconds(0.5);
        Assert.Equal(1, Crackles(ann));
        // A count of one alone would also fit a first loop that simply played on, so the old voice
        // must be seen to have stopped.
        Assert.True(first.WasStopped);
        // Bob's client saw Ann's copy walk in and plays nothing for it.
        Assert.Equal(0, Crackles(bob));
    }
}
