using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Bots;

/// <summary>
/// A survivor as a sensible player plays one: the keys first (walking into them), then the chests those keys
/// open (P once while facing the chest, then standing still until it opens), then the exit door with all three
/// items (P, six seconds facing it); the cage key when somebody is jailed. An enemy close by is met with a
/// stone when it is in front and the throw is ready; otherwise the bot runs away from it.
/// </summary>
sealed class SurvivorBrain
{
    /// <summary>An enemy nearer than this, in sight, makes the bot break off and run.</summary>
    public const float FleeDistance = 9f;

    /// <summary>An enemy this near is worth a stone.</summary>
    public const float ThrowDistance = 12f;

    /// <summary>Nearer than this the enemy would swing before the stone leaves the hand: the bot runs instead.</summary>
    public const float MinThrowDistance = 4f;

    /// <summary>From the press of E to the stone leaving the hand (the clip's release point, its blend, the call's round trip).</summary>
    const float ReleaseSeconds = 0.65f;

    /// <summary>How far off straight ahead the enemy may be for a throw, in degrees.</summary>
    public const float ThrowCone = 14f;

    /// <summary>The bot turns to aim for at most this long before it gives up and runs.</summary>
    const float AimSeconds = 0.6f;

    const float PlanSeconds = 0.3f;

    /// <summary>Inside this the bot abandons even a pick-up that is under way.</summary>
    const float PanicDistance = 3.2f;

    /// <summary>Once fleeing, the bot keeps at it until the enemy is this far off.</summary>
    const float SafeDistance = 13f;

    const float StandDistance = 1.15f;

    /// <summary>How close the enemy must come to swing, roughly.</summary>
    const float SwingReach = 1.6f;

    /// <summary>Slack between the enemy's arrival and the end of a timed use (its swing's wind-up, the press's frame).</summary>
    const float UseMargin = 0.6f;

    /// <summary>A use that has not started a timer this long after the press counts as missed.</summary>
    const float UseGraceSeconds = 0.5f;

    readonly BotDriver _driver;
    readonly ScriptedInput _input;
    readonly Legs _legs;
    readonly Dictionary<GameObject, Vector3?> _standPoints = [];
    float _lastThrow = float.NegativeInfinity;
    float _releaseAt;
    float _aimSince = float.NaN;
    bool _fleeing;
    Vector3 _fleeGoal;
    float _fleeUntil;
    GameObject? _using;
    float _usedAt = float.NaN;
    int _misses;
    int _patrol;
    BotTask? _plan;
    float _planAt;
    float _etaAt;
    GameObject? _etaOf;
    float _etaPath;
    float _stunEndsAt;
    bool _wasStunned;

    public SurvivorBrain(BotDriver driver, ScriptedInput input)
    {
        _driver = driver;
        _input = input;
        _legs = new Legs(input, driver.Random);
    }

    /// <summary>What the bot is doing, for tests and the curious.</summary>
    public string Doing { get; private set; } = "";

    public void Think(MyGameManager gm, float now)
    {
        if (gm.CurPlayer is not { IsDestroyed: false } avatar || avatar.GetComponent<PickUpManager>() is not { } pick)
        {
            _legs.Stand();
            return;
        }
        var health = avatar.GetComponent<PlayerHealth>();
        if (health is { inJail: true } || health is { GotHit: true })
        {
            Doing = "jailed";
            _using = null;
            _legs.Stand();
            return;
        }
        var world = avatar.World;
        var me = avatar.Transform.Position;
        var enemy = NearestEnemy(world, me);
        var distance = enemy is null ? float.PositiveInfinity : Legs.Flat(enemy.Transform.Position - me).Length();
        var sees = enemy is not null && Sees(world, me, enemy.Transform.Position);
        var eta = enemy is null ? float.PositiveInfinity : Eta(gm, enemy, me, now);

        if (pick.Picking)
        {
            // Keep at it while the enemy cannot arrive first; otherwise every tenth of a second counts.
            if (eta > 0.25f || distance > PanicDistance)
            {
                Doing = "using " + (_using?.Name ?? "something");
                _legs.Stand();
                return;
            }
        }

        if (_driver.Options.ThrowsStones && enemy is not null && sees && TryThrow(avatar, enemy, distance, now))
            return;

        // Weighing every key and chest by its path is dear: the choice is renewed a few times a second.
        if (now >= _planAt || _plan is { Use: { } used } && used.IsDestroyed)
        {
            _plan = PlanTask(gm, world, me);
            _planAt = now + PlanSeconds;
        }
        var task = _plan;
        var threat = enemy is not null && !Stunned(enemy, now)
            && (distance < PanicDistance || eta < 1.2f || (sees && distance < FleeDistance) || (_fleeing && distance < SafeDistance));
        // A timed use cannot be done with the enemy at one's back, so near its spot the bot runs instead.
        // Once running, the bot keeps to its flight a moment: flipping between two goals each frame runs nowhere.
        var committed = _fleeing && now < _fleeUntil;
        if (threat && !committed && task is { } t && !Towards(avatar, t.Goal, enemy!, now) && (t.Use is null || Legs.Flat(t.Goal - me).Length() > 3f))
        {
            // Running away and getting on with the job at once: the way to the goal leads away from the enemy.
            _fleeing = false;
            Do(avatar, t, pick, eta, now);
            return;
        }
        if (threat)
        {
            Flee(avatar, enemy!, task?.Goal, now);
            return;
        }
        _fleeing = false;
        if (task is null)
        {
            Patrol(gm, avatar, now);
            return;
        }
        Do(avatar, task.Value, pick, eta, now);
    }

    void Do(GameObject avatar, BotTask task, PickUpManager pick, float eta, float now)
    {
        if (task.Use is { } target)
        {
            Use(avatar, target, pick, eta, task.Seconds, now);
            return;
        }
        Doing = "walking to " + task.Name;
        _using = null;
        // Keys are walked into, not stopped at: full speed all the way.
        _legs.WalkTo(avatar, task.Goal, now, reach: 0.3f, slowDown: false);
    }

    /// <summary>Seconds before the enemy can swing at the bot: its way over the walkable grid at its speed, plus what is left of a stun.</summary>
    float Eta(MyGameManager gm, GameObject enemy, Vector3 me, float now)
    {
        if (now >= _etaAt || enemy != _etaOf)
        {
            _etaAt = now + 0.2f;
            _etaOf = enemy;
            var length = Legs.PathLength(enemy.World, enemy.Transform.Position, me);
            if (float.IsPositiveInfinity(length))
                length = Legs.Flat(enemy.Transform.Position - me).Length();
            var human = enemy.GetComponent<AICharacterControl>() is null;
            var speed = MathF.Max(human ? gm.EnemySpeed : gm.EnemyAiSpeed, 0.5f);
            _etaPath = MathF.Max(0, length - SwingReach) / speed;
        }
        return _etaPath + MathF.Max(0, _stunEndsAt - now);
    }

    /// <summary>Whether the way to <paramref name="goal"/> starts off towards a near enemy.</summary>
    bool Towards(GameObject avatar, Vector3 goal, GameObject enemy, float now)
    {
        var me = avatar.Transform.Position;
        var next = _legs.NextCorner(avatar.World, me, goal);
        var way = Legs.Flat(next - me);
        var them = Legs.Flat(enemy.Transform.Position - me);
        if (way.LengthSquared() < 1e-4f || them.LengthSquared() < 1e-4f)
            return true;
        var cos = Vector3.Dot(Vector3.Normalize(way), Vector3.Normalize(them));
        // The nearer the enemy, the wider the angle that counts as running into it.
        return cos > (them.Length() < 4f ? -0.2f : 0.35f);
    }

    readonly record struct BotTask(string Name, Vector3 Goal, GameObject? Use, float Seconds = 0);

    BotTask? PlanTask(MyGameManager gm, World world, Vector3 me)
    {
        if (gm.canEscape && world.FindWithTag(PickUpManager.ExitDoorTag) is { } exit)
            return new BotTask("the exit door", exit.Transform.Position, exit, PickUpManager.ExitDoorSeconds);
        if (gm.prisonerNo > 0 && world.FindWithTag(PickUpManager.CageKeyTag) is { } cageKey)
            return new BotTask("the cage key", cageKey.Transform.Position, cageKey, PickUpManager.CageKeySeconds);

        BotTask? best = null;
        var bestLength = float.PositiveInfinity;
        foreach (var key in world.FindObjectsOfType<KeyType>())
        {
            if (Holds(gm, key) || key.GameObject.IsDestroyed || !key.GameObject.ActiveInHierarchy)
                continue;
            var length = Legs.PathLength(world, me, key.Transform.Position);
            if (length < bestLength)
            {
                bestLength = length;
                best = new BotTask(SurvivorKey.NameOf(key.Type) + " key", key.Transform.Position, null);
            }
        }
        if (best is not null)
            return best;

        if (gm.ItemCount >= EscapeItem.Count)
            return null;
        foreach (var chest in world.FindObjectsOfType<ChestManager>())
        {
            if (chest.isOpen || !Opens(gm, chest.doorType))
                continue;
            var spot = StandPoint(chest.GameObject, me) ?? chest.Transform.Position;
            var length = Legs.PathLength(world, me, spot);
            if (length < bestLength)
            {
                bestLength = length;
                best = new BotTask(chest.Name, spot, chest.GameObject, PickUpManager.ItemSeconds);
            }
        }
        return best;
    }

    // A key of a type no key has is never worth the walk.
    static bool Holds(MyGameManager gm, KeyType key) => SurvivorKey.ByType(key.Type) is not { } held || gm.Holds(held);

    /// <summary>Whether the survivors hold the key to a chest door (1 red, 2 blue, 3 green), as the HUD shows.</summary>
    static bool Opens(MyGameManager gm, int door) => SurvivorKey.ForDoor(door) is { } key && gm.Holds(key);

    /// <summary>Walks up to <paramref name="target"/>, turns to face it, presses P and then stands still while the bar fills.</summary>
    void Use(GameObject avatar, GameObject target, PickUpManager pick, float eta, float seconds, float now)
    {
        var me = avatar.Transform.Position;
        if (_using != target)
        {
            _using = target;
            _usedAt = float.NaN;
            _misses = 0;
        }
        var spot = StandPoint(target, me);
        if (spot is null)
        {
            Doing = "looking for a way to " + target.Name;
            _legs.WalkTo(avatar, target.Transform.Position, now, reach: 0.8f);
            if (Facing(avatar, target))
                Press(now);
            return;
        }
        if (!float.IsNaN(_usedAt) && now - _usedAt < UseGraceSeconds)
        {
            _legs.Stand();
            return;
        }
        if (!float.IsNaN(_usedAt))
        {
            // Pressed, and no timer came of it: a little closer or straighter next time.
            _usedAt = float.NaN;
            if (++_misses > 4)
            {
                _standPoints.Remove(target);
                _misses = 0;
            }
        }
        var reach = _misses > 0 ? 0.2f : 0.35f;
        if (Legs.Flat(spot.Value - me).Length() > reach + 0.25f && !Facing(avatar, target))
        {
            Doing = "walking to " + target.Name;
            _legs.WalkTo(avatar, spot.Value, now, reach);
            return;
        }
        if (!Facing(avatar, target))
        {
            Doing = "turning to " + target.Name;
            _legs.Push(avatar, Centre(target) - me, 0.12f, run: false);
            return;
        }
        if (eta < seconds + UseMargin)
        {
            // The enemy would be here before the bar fills: wait for a stone to land or for it to go.
            Doing = "waiting at " + target.Name;
            _legs.Stand();
            return;
        }
        Doing = "pressing P at " + target.Name;
        _legs.Stand();
        Press(now);
    }

    void Press(float now)
    {
        _input.Tap(PickUpManager.InteractKey);
        _usedAt = now;
    }

    /// <summary>The interaction ray the avatar casts (forward, from its feet) meets <paramref name="target"/>.</summary>
    static bool Facing(GameObject avatar, GameObject target) =>
        avatar.World.Physics().Raycast(avatar.Transform.Position, avatar.Transform.Forward, out var hit, PickUpManager.InteractionRange - 0.1f,
            Layers.GetMask("Interactable"), QueryTriggerInteraction.Collide)
        && hit.GameObject == target;

    static Vector3 Centre(GameObject target) =>
        target.GetComponent<Collider>() is { } c ? c.Bounds.Center with { Y = target.Transform.Position.Y } : target.Transform.Position;

    /// <summary>
    /// A free, walkable spot a step away from <paramref name="target"/> from which the interaction ray meets it,
    /// the nearest to <paramref name="me"/> of those round it; null when there is none.
    /// </summary>
    Vector3? StandPoint(GameObject target, Vector3 me)
    {
        if (_standPoints.TryGetValue(target, out var known))
            return known;
        var world = target.World;
        var centre = Centre(target);
        var mesh = world.Navigation().Mesh;
        var physics = world.Physics();
        var interactable = Layers.GetMask("Interactable");
        var blocking = Layers.GetMask("Default", "Jail");
        Vector3? best = null;
        var bestDistance = float.PositiveInfinity;
        var extent = target.GetComponent<Collider>() is { } collider ? MathF.Max(collider.Bounds.Extents.X, collider.Bounds.Extents.Z) : 0.3f;
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.Tau / 16;
            var direction = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            foreach (var distance in (float[])[StandDistance, StandDistance + 0.3f, extent + 0.7f])
            {
                var spot = centre + (direction * distance);
                spot.Y = me.Y;
                if (mesh is not null && !mesh.IsWalkable(spot))
                    continue;
                if (physics.CheckSphere(spot + new Vector3(0, 0.9f, 0), 0.35f, blocking, QueryTriggerInteraction.Ignore))
                    continue;
                var towards = Legs.Flat(centre - spot);
                if (!physics.Raycast(spot, towards, out var hit, PickUpManager.InteractionRange - 0.3f, interactable, QueryTriggerInteraction.Collide)
                    || hit.GameObject != target)
                    continue;
                var d = Legs.Flat(spot - me).Length();
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = spot;
                }
                break;
            }
        }
        _standPoints[target] = best;
        return best;
    }

    /// <summary>
    /// A stone at an enemy that is near and in front: turn to it briefly if need be, press E, then keep facing it
    /// until the throw's animation lets the stone go (it flies at the aim point ahead of the avatar as it is then).
    /// </summary>
    bool TryThrow(GameObject avatar, GameObject enemy, float distance, float now)
    {
        var me = avatar.Transform.Position;
        var towards = Legs.Flat(enemy.Transform.Position - me);
        if (now < _releaseAt)
        {
            if (distance < PanicDistance - 1f)
                return false;
            Doing = "throwing at " + enemy.Name;
            _legs.Push(avatar, towards, 0.1f, run: false);
            return true;
        }
        if (avatar.GetComponent<Throw>() is not { maxStones: > 0 } || now - _lastThrow < Throw.CooldownSeconds + 0.1f
            || distance > ThrowDistance || distance < MinThrowDistance || Stunned(enemy, now))
        {
            _aimSince = float.NaN;
            return false;
        }
        var forward = Legs.Flat(avatar.Transform.Forward);
        var off = Angle(forward, towards);
        if (off <= ThrowCone)
        {
            Doing = "throwing at " + enemy.Name;
            _input.Tap(Throw.ThrowKey);
            _lastThrow = now;
            _releaseAt = now + ReleaseSeconds;
            _driver.Throws++;
            _aimSince = float.NaN;
            _legs.Push(avatar, towards, 0.1f, run: false);
            return true;
        }
        if (float.IsNaN(_aimSince))
            _aimSince = now;
        if (now - _aimSince > AimSeconds)
            return false;
        Doing = "aiming at " + enemy.Name;
        _legs.Push(avatar, towards, 0.15f, run: false);
        return true;
    }

    /// <summary>The enemy stands stunned (it plays its hurt pose on every screen).</summary>
    bool Stunned(GameObject enemy, float now)
    {
        var hurt = enemy.GetComponent<AICharacterControl>() is { IsHurt: true } || enemy.GetComponent<EnemyHealth>() is { IsHurt: true };
        if (hurt && !_wasStunned)
        {
            _stunEndsAt = now + EnemyHealth.StunSeconds;
            _driver.Stuns++;
        }
        _wasStunned = hurt;
        return hurt;
    }

    static float Angle(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f)
            return 180;
        var cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Angles.Rad2Deg;
    }

    /// <summary>
    /// Runs for the way point the bot reaches well before the enemy does, whose way does not start off towards
    /// the enemy, leaning to ones near the job in hand; keeps that goal a while.
    /// </summary>
    void Flee(GameObject avatar, GameObject enemy, Vector3? job, float now)
    {
        var world = avatar.World;
        var me = avatar.Transform.Position;
        var them = enemy.Transform.Position;
        _using = null;
        if (!_fleeing || now >= _fleeUntil || Legs.Flat(_fleeGoal - me).Length() < 1.5f || Towards(avatar, _fleeGoal, enemy, now))
        {
            _fleeing = true;
            _fleeUntil = now + 1.5f;
            var bestScore = float.NegativeInfinity;
            var away = Legs.Flat(me - them);
            _fleeGoal = me + (Vector3.Normalize(away.LengthSquared() > 1e-6f ? away : Vector3.UnitX) * 6);
            foreach (var point in Goals(world))
            {
                var mine = Legs.PathLength(world, me, point);
                if (mine < 3f || float.IsPositiveInfinity(mine))
                    continue;
                var theirs = Legs.PathLength(world, them, point);
                if (float.IsPositiveInfinity(theirs))
                    theirs = Legs.Flat(point - them).Length();
                var score = theirs - mine + ((float)_driver.Random.NextDouble() * 1.5f)
                    - (job is { } j ? 0.15f * Legs.Flat(point - j).Length() : 0);
                // A way that starts off towards the enemy runs into its bat.
                if (Towards(avatar, point, enemy, now))
                    score -= 40;
                if (score > bestScore)
                {
                    bestScore = score;
                    _fleeGoal = point;
                }
            }
        }
        Doing = "running from " + enemy.Name;
        _legs.WalkTo(avatar, _fleeGoal, now, reach: 0.8f, slowDown: false);
    }

    void Patrol(MyGameManager gm, GameObject avatar, float now)
    {
        var points = gm.WayPoints;
        _using = null;
        if (points.Length == 0)
        {
            Doing = "waiting";
            _legs.Stand();
            return;
        }
        var goal = points[_patrol % points.Length].Position;
        Doing = "patrolling";
        if (_legs.WalkTo(avatar, goal, now, reach: 1f))
            _patrol = _driver.Random.Next(points.Length);
    }

    static IEnumerable<Vector3> Goals(World world)
    {
        if (MyGameManager.Instance is { } gm)
        {
            foreach (var p in gm.WayPoints)
            {
                if (!p.GameObject.IsDestroyed)
                    yield return p.Position with { Y = 0 };
            }
        }
    }

    /// <summary>The nearest enemy character (the root of an object tagged "Enemy").</summary>
    static GameObject? NearestEnemy(World world, Vector3 me)
    {
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var o in world.FindGameObjectsWithTag("Enemy"))
        {
            if (o.Transform.Parent is not null || !o.ActiveInHierarchy)
                continue;
            var d = Legs.Flat(o.Transform.Position - me).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>Nothing solid stands between the two at head height.</summary>
    static bool Sees(World world, Vector3 me, Vector3 them)
    {
        var from = me + new Vector3(0, 1.2f, 0);
        var to = them + new Vector3(0, 1.2f, 0);
        var way = to - from;
        var length = way.Length();
        return length < 1e-3f || !world.Physics().Raycast(from, way / length, out _, length, Layers.GetMask("Default", "Jail"), QueryTriggerInteraction.Ignore);
    }
}
