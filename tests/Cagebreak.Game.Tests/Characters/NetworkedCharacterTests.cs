/*
 * Runs several clients in one sandbox and compares their copies of the same networked avatar. Room
 * gathers the named clients, with Player preparing each world, and Enter brings in a latecomer.
 * One client spawns or changes the avatar, the sandbox runs on so that the change can travel, and
 * Copy then fetches the avatar on each client for comparison.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Characters;

public sealed class NetworkedCharacterTests
{
    /// <summary>
    /// The templates and the floor are set up per world, since each client simulates its own. The
    /// box is 1 high and centred at -0.5, which puts the top of the floor at y = 0.
    /// </summary>
    static SandboxWorld Player(Sandbox sandbox, string name) =>
        sandbox.Join(name, configure: w =>
        {
            AvatarTemplates.Register(w);
            var ground = new GameObject(w, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        });

    static SandboxWorld[] Room(Sandbox sandbox, params string[] names) => SharedRoom.Gather(sandbox, Player, names);

    static void Enter(Sandbox sandbox, SandboxWorld w) => SharedRoom.Enter(sandbox, w);

    /// <summary>
    /// Single throws unless exactly one view carries the template name. A test therefore spawns one
    /// avatar per template and waits for it to arrive before calling this.
    /// </summary>
    static T Copy<T>(SandboxWorld w, string template) where T : class =>
        w.World.Network().Views.Single(v => v.TemplateName == template).GetComponent<T>()!;

    [Fact]
    public void The_interaction_pose_set_on_the_master_shows_on_every_copy_but_not_for_later_joiners()
    {
        using var sandbox = Sandbox.Start(seed: 71);
        var w = Room(sandbox, "Ann", "Bob");
        using (w[0].World.Enter())
            w[0].World.Network().InstantiateRoomObject(AvatarTemplates.PlayerAI, new Vector3(2, 0, 2), Quaternion.Identity);
        sandbox.RunUntil(() => w[1].World.Network().Views.Any(v => v.TemplateName == AvatarTemplates.PlayerAI), 120, "the AI reaching Bob");

        using (w[0].World.Enter())
            Copy<ThirdPersonCharacter>(w[0], AvatarTemplates.PlayerAI).InteractAnimation(true);
        sandbox.RunFrames(10);
        foreach (var client in w)
        {
            var animator = Copy<Animator>(client, AvatarTemplates.PlayerAI);
            Assert.True(animator.GetBool("Interact"), client.World.Name);
            Assert.Equal("Interact", animator.CurrentStateName);
        }

        var cid = Player(sandbox, "Cid");
        Enter(sandbox, cid);
        sandbox.RunUntil(() => cid.World.Network().Views.Any(v => v.TemplateName == AvatarTemplates.PlayerAI), 120, "the AI reaching Cid");
        sandbox.RunFrames(10);
        // Cid's copy arrived after the call was made. The pose is not replayed to him, although
        // the avatar itself is.
        Assert.False(Copy<Animator>(cid, AvatarTemplates.PlayerAI).GetBool("Interact"));

        // Ann created the AI, yet Bob's call must clear the pose on her client as well, so the
        // call is not reserved for the creator.
        using (w[1].World.Enter())
            Copy<ThirdPersonCharacter>(w[1], AvatarTemplates.PlayerAI).InteractAnimation(false);
        sandbox.RunFrames(10);
        Assert.All(w, client => Assert.False(Copy<Animator>(client, AvatarTemplates.PlayerAI).GetBool("Interact")));
    }

    [Theory]
    [InlineData(AvatarTemplates.PlayerPrefab)]
    [InlineData(AvatarTemplates.EnemyPrefab)]
    public void Another_clients_copy_of_an_avatar_neither_falls_nor_pushes_and_only_the_owner_drives_it(string template)
    {
        using var sandbox = Sandbox.Start(seed: 72);
        var w = Room(sandbox, "Ann", "Bob");
        using (w[0].World.Enter())
            w[0].World.Network().Instantiate(template, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        sandbox.RunUntil(() => w[1].World.Network().Views.Any(v => v.TemplateName == template), 120, "the avatar reaching Bob");
        // The avatar spawns 0.05 above the floor. The second lets the owner's body settle and the
        // copy catch up before their positions are compared.
        sandbox.RunSeconds(1);

        var own = Copy<ThirdPersonMotor>(w[0], template);
        Assert.False(own.IsRemote);
        Assert.True(own.Enabled);
        Assert.False(own.Body!.IsKinematic);
        Assert.False(own.Capsule!.IsTrigger);
        Assert.True(own.GetComponent<ThirdPersonInput>()!.Enabled);

        // A kinematic body without gravity does not fall, and a trigger capsule does not push.
        // With motor and input disabled too, the copy takes its place from the owner alone.
        var copy = Copy<ThirdPersonMotor>(w[1], template);
        Assert.True(copy.IsRemote);
        Assert.False(copy.Enabled);
        Assert.True(copy.Body!.IsKinematic);
        Assert.False(copy.Body.UseGravity);
        Assert.True(copy.Capsule!.IsTrigger);
        Assert.False(copy.GetComponent<ThirdPersonInput>()!.Enabled);
        // It stands where its owner stands: the owner's capsule rests on the floor, the copy follows it.
        Assert.InRange(Vector3.Distance(own.Transform.Position, copy.Transform.Position), 0f, 0.05f);
    }
}
