using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>
/// The two bats on their own: an enemy body with a bat volume in front of it, and a target that counts the
/// hits it takes. The human enemy's bat also counts a target that is already inside when the window opens;
/// the AI enemy's bat needs the target to come in.
/// </summary>
public sealed class BatVolumeTests : IDisposable
{
    const float Frame = 1f / 60f;

    readonly World _world = new();

    public void Dispose()
    {
        var problems = _world.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        _world.Dispose();
        Assert.Empty(problems);
    }

    sealed class Target : Component, ITakeDamage
    {
        public int Hits;

        public void TakeDamage() => Hits++;
    }

    sealed class Brain : Component, IAiEnemyBrain
    {
        public bool _isAttacking { get; set; }

        public int Stones;

        public void TakeDamage() => Stones++;
    }

    /// <summary>Opens the bat's window the way its owner does, and tells whether it is still open.</summary>
    sealed record Swing(Action Open, Func<bool> IsOpen);

    Swing Enemy(bool ai)
    {
        var enemy = new GameObject(_world, "enemy") { Tag = "Enemy", Layer = Layers.Enemy };
        enemy.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        enemy.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Height = 1.8f, Radius = 0.35f });
        var bat = enemy.CreateChild("Bat");
        bat.Tag = "Enemy";
        bat.Layer = Layers.Enemy;
        bat.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0, 1.2f, 0.8f), Size = new Vector3(1, 1.2f, 1) });
        if (ai)
        {
            var brain = enemy.AddComponent<Brain>();
            bat.AddComponent(new AiBatManager { aiCharacterControl = brain });
            return new Swing(() => brain._isAttacking = true, () => brain._isAttacking);
        }
        var attack = enemy.AddComponent<BatAttack>();
        bat.AddComponent(new BatManager { BatAttack = attack });
        return new Swing(attack.EnableAttack, () => attack._isAttacking);
    }

    Target Survivor(Vector3 at)
    {
        var survivor = new GameObject(_world, "survivor") { Tag = "Player", Layer = Layers.Player };
        survivor.Transform.Position = at;
        survivor.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        survivor.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Height = 1.8f, Radius = 0.3f });
        return survivor.AddComponent<Target>();
    }

    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            _world.Tick(Frame);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_survivor_inside_the_bat_when_the_window_opens_is_hit_by_the_human_bat_and_not_by_the_AI_bat(bool ai, int hits)
    {
        var swing = Enemy(ai);
        var target = Survivor(new Vector3(0, 0, 0.9f));
        Step(10);

        swing.Open();
        Step(1);
        Assert.Equal(hits, target.Hits);
        Assert.Equal(hits == 0, swing.IsOpen());
        Step(20);
        Assert.Equal(hits, target.Hits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_survivor_who_steps_into_the_open_bat_is_hit_once_and_the_window_is_spent(bool ai)
    {
        var swing = Enemy(ai);
        var target = Survivor(new Vector3(0, 0, 4));
        Step(5);
        swing.Open();
        Step(5);
        Assert.True(swing.IsOpen());

        target.Transform.Position = new Vector3(0, 0, 0.9f);
        Step(1);
        Assert.Equal(1, target.Hits);
        Assert.False(swing.IsOpen());
        // Out and in again within the same swing: no second hit.
        target.Transform.Position = new Vector3(0, 0, 4);
        Step(2);
        target.Transform.Position = new Vector3(0, 0, 0.9f);
        Step(2);
        Assert.Equal(1, target.Hits);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_survivor_met_in_the_same_step_as_a_wall_still_gets_the_hit(bool ai, bool wallMadeFirst)
    {
        // A survivor backed against a wall must not be safe from the bat: the contacts of one step have no order.
        void Wall() => new GameObject(_world, "wall").AddComponent(new BoxCollider { Center = new Vector3(0.45f, 1.2f, 4.8f), Size = new Vector3(0.1f, 1f, 0.3f) });
        if (wallMadeFirst)
            Wall();
        var swing = Enemy(ai);
        var target = Survivor(new Vector3(0, 0, 4.9f));
        if (!wallMadeFirst)
            Wall();
        Step(5);
        swing.Open();
        Step(2);
        Assert.True(swing.IsOpen());

        // The enemy steps up: wall and survivor come into the bat in the same step.
        _world.FindObjectsOfType<Rigidbody>().Single(b => b.GameObject.Name == "enemy").Transform.Position = new Vector3(0, 0, 4);
        Step(3);
        Assert.Equal(1, target.Hits);
        Assert.False(swing.IsOpen());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_bat_hits_nobody(bool ai)
    {
        Enemy(ai);
        var target = Survivor(new Vector3(0, 0, 4));
        Step(5);
        target.Transform.Position = new Vector3(0, 0, 0.9f);
        Step(10);
        Assert.Equal(0, target.Hits);
    }
}
