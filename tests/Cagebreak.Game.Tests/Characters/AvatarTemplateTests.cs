/*
 * Checks the four avatar templates by spawning them in a small world and inspecting the
 * components, animator controller and clip events that come out. xUnit creates a new instance of
 * the class for each test case, so every case has its own world: the constructor registers the
 * templates and lays the floor, and Dispose fails the case if an error was logged. Two tables feed
 * the theories, one with the tag, layer and animator parameters each template needs, the other
 * with the clip events that may lack a receiver. The later tests drive an Animator, either by
 * triggers or by moving the object, and read back the name of its state.
 */
using System.Numerics;
using System.Reflection;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Characters;

public sealed class AvatarTemplateTests : IDisposable
{
    const float Frame = 1f / 60f;

    readonly World _world = new();

    public AvatarTemplateTests()
    {
        // Spawn instantiates by template name, so the templates have to be registered before a
        // test runs.
        AvatarTemplates.Register(_world);
        var ground = new GameObject(_world, "ground");
        // A centre at -0.5 and a height of 1 put the top face at y = 0, the height at which Spawn
        // places the avatars.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
    }

    public void Dispose()
    {
        // The errors are copied out before the world goes, and the assertion comes last so that a
        // failing check still leaves the world disposed.
        var errors = _world.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        _world.Dispose();
        Assert.Empty(errors);
    }

    /// <summary>
    /// Clip events whose receivers come with the combat components and the AI brains: the human enemy's bat
    /// (EnableAttack, AttackEvent), the survivor's throw (ThrowEvent), and the AI brains (AttackEvent,
    /// ThrowEvent, PlayFootStepAudio). Until those exist the templates are not what the match spawns.
    /// </summary>
    static readonly Dictionary<string, string[]> pendingReceivers = new()
    {
        [AvatarTemplates.PlayerPrefab] = [],
        [AvatarTemplates.EnemyPrefab] = [],
        [AvatarTemplates.PlayerAI] = ["ThrowEvent", "PlayFootStepAudio"],
        [AvatarTemplates.EnemyAI] = ["AttackEvent", "PlayFootStepAudio"],
    };

    /// <summary>
    /// Written as "Name:Type", the same form the test builds from the controller, so a parameter
    /// with the right name but another type fails too.
    /// </summary>
    static readonly string[] aiParameters = ["Forward:Float", "Turn:Float", "OnGround:Bool", "Interact:Bool", "Attack:Trigger", "Hurt:Trigger", "Throw:Trigger", "Timeout:Trigger"];

    /// <summary>
    /// Each row holds the template, its tag, its layer and the parameters its controller must at
    /// least declare. The two AI rows share one list, to which only the survivor adds Death.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Templates => new()
    {
        { AvatarTemplates.PlayerPrefab, "Player", Layers.Player, ["Interact:Bool", "Death:Trigger", "Timeout:Trigger", "Throw:Trigger", "StandingThrow:Trigger"] },
        { AvatarTemplates.EnemyPrefab, "Enemy", Layers.Enemy, ["Attack:Trigger", "Hurt:Trigger", "Timeout:Trigger"] },
        { AvatarTemplates.PlayerAI, "Player", Layers.Player, [.. aiParameters, "Death:Trigger"] },
        { AvatarTemplates.EnemyAI, "Enemy", Layers.Enemy, aiParameters },
    };

    GameObject Spawn(string template)
    {
        var o = _world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        _world.Tick(Frame);
        return o;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_builds_a_tagged_figure_with_a_sound_controller_offering_its_parameters(string template, string tag, int layer, string[] parameters)
    {
        var o = Spawn(template);
        Assert.Equal(tag, o.Tag);
        Assert.Equal(layer, o.Layer);
        // The search reaches child colliders as well, so an enemy's bat with another tag or layer
        // than its body would fail here.
        Assert.All(o.GetComponentsInChildren<Collider>(), c => Assert.Equal((tag, layer), (c.GameObject.Tag, c.GameObject.Layer)));
        Assert.NotNull(o.GetComponent<NetworkView>());
        Assert.NotNull(o.GetComponent<NetworkTransform>());
        Assert.NotNull(o.GetComponent<CapsuleCollider>());
        Assert.NotNull(o.GetComponent<Rigidbody>());

        var bones = o.GetComponentsInChildren<Renderer>().Select(r => r.Bone).ToHashSet();
        // Assert.Superset takes the required set first: the figure must have these bones and may
        // have more, such as the enemy's Bat.
        Assert.Superset(new HashSet<string> { "Body", "Head", "LeftArm", "RightArm", "LeftLeg", "RightLeg" }, bones);

        var controller = o.GetComponent<Animator>()!.Controller!;
        Assert.Empty(controller.Validate());
        var declared = controller.Parameters.Select(p => $"{p.Name}:{p.Type}").ToHashSet();
        Assert.Superset(parameters.ToHashSet(), declared);
        Assert.Superset(new HashSet<string> { "Idle", "Walk", "Run", "Interact", "Attack", "Throw", "StandingThrow", "Hurt", "Death" }, controller.States.Select(s => s.Name).ToHashSet());
    }

    [Theory]
    [InlineData(AvatarTemplates.PlayerPrefab)]
    [InlineData(AvatarTemplates.EnemyPrefab)]
    [InlineData(AvatarTemplates.PlayerAI)]
    [InlineData(AvatarTemplates.EnemyAI)]
    public void Every_clip_event_names_a_public_method_of_the_templates_components_or_one_still_to_come(string template)
    {
        var o = Spawn(template);
        // Receivers are matched by name alone, among the public instance methods, inherited ones
        // included, of the components on the root object. Methods on child objects do not count.
        var methods = o.Components.SelectMany(c => c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)).Select(m => m.Name).ToHashSet();
        var events = o.GetComponent<Animator>()!.Controller!.States.Where(s => s.Clip is not null).SelectMany(s => s.Clip!.Events).Select(e => e.FunctionName).ToHashSet();
        var missing = events.Where(e => !methods.Contains(e)).ToHashSet();
        // An event without a receiver passes only if it is on the template's pending list. Where
        // that list is empty, as for the two human prefabs, every clip event needs a receiver.
        Assert.Subset(pendingReceivers[template].ToHashSet(), missing);
        // And every receiver still to come is really used by the clips, so the list cannot go stale unnoticed.
        Assert.Superset(pendingReceivers[template].ToHashSet(), events);
    }

    [Fact]
    public void The_swing_opens_the_bat_before_it_ends_and_throws_release_mid_way()
    {
        var enemy = Spawn(AvatarTemplates.EnemyPrefab).GetComponent<Animator>()!.Controller!;
        // The clip must hold exactly these two events in this order. The times are compared as
        // well, since the order in the list alone does not say when each one fires.
        var swing = enemy.FindState("Attack")!.Clip!.Events;
        Assert.Equal(["EnableAttack", "AttackEvent"], swing.Select(e => e.FunctionName));
        Assert.True(swing[0].Time < swing[1].Time);

        var ai = Spawn(AvatarTemplates.EnemyAI).GetComponent<Animator>()!.Controller!;
        Assert.Equal(["AttackEvent"], ai.FindState("Attack")!.Clip!.Events.Select(e => e.FunctionName));

        var survivor = Spawn(AvatarTemplates.PlayerPrefab).GetComponent<Animator>()!.Controller!;
        foreach (var state in new[] { "Throw", "StandingThrow" })
            Assert.Equal(["ThrowEvent"], survivor.FindState(state)!.Clip!.Events.Select(e => e.FunctionName));
        // Human avatars time their steps by distance, not by the walk cycle.
        Assert.Empty(survivor.FindState("Walk")!.Clip!.Events);
    }

    [Theory]
    [InlineData(AvatarTemplates.PlayerPrefab)]
    [InlineData(AvatarTemplates.EnemyPrefab)]
    public void Human_avatars_carry_the_third_person_motor_and_footsteps(string template)
    {
        var o = Spawn(template);
        Assert.NotNull(o.GetComponent<ThirdPersonMotor>());
        Assert.NotNull(o.GetComponent<ThirdPersonInput>());
        Assert.NotNull(o.GetComponent<OwnerSplit>());
        Assert.False(o.GetComponent<Rigidbody>()!.IsKinematic);
        var steps = o.GetComponent<FootSteps>()!;
        // A step picks any clip except the front one, so a single clip would leave nothing to
        // choose from.
        Assert.True(steps.m_FootstepSounds.Length >= 2);
        Assert.NotNull(steps.FootAudioSrc);
        // The feet need a source of their own. On the survivor the root's AudioSource is the
        // looping one for the enemy nearby, which footsteps must not share.
        Assert.NotSame(o.GetComponent<AudioSource>(), steps.FootAudioSrc);

        // Resting on the floor, the avatar counts as grounded and does not fall through. The steps test the
        // ground only in a world somebody hears.
        _world.Audio().NobodyListens = false;
        // Sixty frames are one second, time enough for an avatar that falls through the floor to
        // leave the 0.05 band around y = 0.
        for (var i = 0; i < 60; i++)
            _world.Tick(Frame);
        Assert.True(steps.isGrounded);
        Assert.InRange(o.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(AvatarTemplates.PlayerAI)]
    [InlineData(AvatarTemplates.EnemyAI)]
    public void Ai_bodies_are_walked_by_an_agent_through_the_character_motor(string template)
    {
        var o = Spawn(template);
        var agent = o.GetComponent<NavMeshAgent>()!;
        // The agent may not turn the body itself, and the motor of the human avatars must be
        // absent, so that two movers never compete for one body.
        Assert.False(agent.UpdateRotation);
        Assert.NotNull(o.GetComponent<ThirdPersonCharacter>());
        Assert.Null(o.GetComponent<ThirdPersonMotor>());
        var body = o.GetComponent<Rigidbody>()!;
        // Forces and gravity do not move a kinematic body, so physics does not work against the
        // agent's path.
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
    }

    [Fact]
    public void The_survivor_hears_the_enemy_near_on_a_looping_source_of_its_own()
    {
        var o = Spawn(AvatarTemplates.PlayerPrefab);
        var source = o.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        Assert.NotNull(source.Clip);
        // The source has its clip ready but must stay silent after spawning, as no enemy is near
        // yet.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_enemy_is_bigger_than_a_survivor_wears_other_colours_and_holds_a_bat_that_is_a_trigger()
    {
        var survivor = Spawn(AvatarTemplates.PlayerPrefab);
        var enemy = Spawn(AvatarTemplates.EnemyPrefab);
        Assert.True(enemy.GetComponent<CapsuleCollider>()!.Height > survivor.GetComponent<CapsuleCollider>()!.Height);
        // The renderer on the Body bone stands for the shirt. First throws if the figure has none,
        // so a missing body cannot pass as a different colour.
        Color Shirt(GameObject o) => o.GetComponentsInChildren<Renderer>().First(r => r.Bone == "Body").Color;
        Assert.NotEqual(Shirt(survivor), Shirt(enemy));
        Assert.NotEqual(Shirt(survivor), Shirt(Spawn(AvatarTemplates.PlayerAI)));

        // Single also fails when the bat is missing, doubled or not a direct child of the enemy.
        var bat = enemy.Transform.Children.Single(c => c.GameObject.Name == AvatarFigure.BatObject).GameObject;
        Assert.True(bat.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(("Enemy", Layers.Enemy), (bat.Tag, bat.Layer));
        Assert.Equal("Bat", bat.GetComponent<Renderer>()!.Bone);
        Assert.DoesNotContain(survivor.GetComponentsInChildren<Renderer>(), r => r.Bone == "Bat");
    }

    [Fact]
    public void The_figure_walks_and_runs_by_how_fast_it_really_goes()
    {
        var o = Spawn(AvatarTemplates.EnemyAI);
        var animator = o.GetComponent<Animator>()!;
        // Gives the PlayFootStepAudio clip event, which pendingReceivers lists for this template,
        // a receiver that counts.
        o.AddComponent<FootstepCounter>();
        var states = new List<string>();
        // Moves the object by hand, at 2.5 units a second about 0.042 units a frame, and sets no
        // animator parameter, so the figure has to work out its speed from the distance covered.
        // The state is noted only at the end of each stretch, when the transition has had time to
        // finish.
        void Go(float speed, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                o.Transform.Position += new Vector3(speed * Frame, 0, 0);
                _world.Tick(Frame);
            }
            states.Add(animator.CurrentStateName);
        }
        Go(0, 30);
        Go(2.5f, 60);
        Go(6f, 60);
        Go(2.5f, 60);
        Go(0, 60);
        Assert.Equal(["Idle", "Walk", "Run", "Walk", "Idle"], states);
        // The three moving stretches last 180 frames, or three seconds, and have to produce at
        // least five footstep events.
        Assert.True(o.GetComponent<FootstepCounter>()!.Steps > 4);
    }

    [Fact]
    public void A_capture_collapses_the_figure_until_Timeout_and_a_Timeout_while_standing_cannot_cut_the_next_collapse_short()
    {
        var o = Spawn(AvatarTemplates.PlayerPrefab);
        var animator = o.GetComponent<Animator>()!;
        // A trigger stays set until something uses it up. If this one were still waiting after the
        // tick, it would end the collapse below early and the check after 60 frames would find
        // Idle.
        animator.SetTrigger("Timeout");
        _world.Tick(Frame);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Death");
        // The collapse must not end by itself: after a full second the figure is still down, and
        // then one Timeout brings it back to Idle within a single tick.
        for (var i = 0; i < 60; i++)
            _world.Tick(Frame);
        Assert.Equal("Death", animator.CurrentStateName);
        animator.SetTrigger("Timeout");
        _world.Tick(Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_stagger_ends_by_itself_and_the_stun_s_Timeout_later_is_used_up_at_once()
    {
        var o = Spawn(AvatarTemplates.EnemyPrefab);
        var animator = o.GetComponent<Animator>()!;
        animator.SetTrigger("Hurt");
        _world.Tick(Frame);
        Assert.Equal("Hurt", animator.CurrentStateName);
        // Ninety frames are 1.5 seconds, and no Timeout is sent in them, so only the end of the
        // stagger itself can lead back to Idle.
        for (var i = 0; i < 90; i++)
            _world.Tick(Frame);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.SetTrigger("Timeout");
        _world.Tick(Frame);
        // Reading the trigger as a bool shows whether it is still waiting. False after one tick
        // means Idle has used it up and it cannot cut a later stagger short.
        Assert.False(animator.GetBool("Timeout"));
    }

    /// <summary>
    /// Clip events find their receiver by method name, so PlayFootStepAudio has to stay public and
    /// keep its spelling.
    /// </summary>
    sealed class FootstepCounter : Component
    {
        public int Steps;

        public void PlayFootStepAudio() => Steps++;
    }
}
