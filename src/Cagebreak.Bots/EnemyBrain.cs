/*
 * Plays the enemy role through scripted input. Each Think call picks the free survivor with the
 * shortest walking path, then swings at it, closes in on it or, with no prey, patrols the way
 * points. Legs writes stick and Shift to the same ScriptedInput on which the attack key is tapped.
 * The swing pause and Legs' path timers compare against now, so it must not run backwards between
 * calls.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Bots;

/// <summary>
/// The human enemy, for the matches whose start event names the bot's player: it runs down the nearest free
/// survivor and swings the bat (B) when the survivor is close in front.
/// </summary>
sealed class EnemyBrain
{
    public const float SwingDistance = 1.8f;
    public const float SwingCone = 30f;

    readonly ScriptedInput _input;
    readonly Legs _legs;
    readonly BotDriver _driver;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first swing need not wait.
    /// </summary>
    float _lastSwing = float.NegativeInfinity;
    int _patrol;

    public EnemyBrain(BotDriver driver, ScriptedInput input)
    {
        _driver = driver;
        _input = input;
        _legs = new Legs(input, driver.Random);
    }

    public string Doing { get; private set; } = "";

    public void Think(MyGameManager gm, float now)
    {
        if (gm.CurPlayer is not { IsDestroyed: false } avatar)
        {
            _legs.Stand();
            return;
        }
        var me = avatar.Transform.Position;
        GameObject? prey = null;
        var best = float.PositiveInfinity;
        foreach (var o in avatar.World.FindGameObjectsWithTag("Player"))
        {
            if (o.Transform.Parent is not null || !o.ActiveInHierarchy || o.GetComponent<PlayerHealth>() is not { inJail: false, GotHit: false })
                continue;
            // An unreachable survivor measures as infinity, which is not below best, so it is
            // skipped.
            var d = Legs.PathLength(avatar.World, me, o.Transform.Position);
            if (d < best)
            {
                best = d;
                prey = o;
            }
        }
        if (prey is null)
        {
            Doing = "patrolling";
            // A new way point is drawn only on arrival within 1 unit; the modulo keeps the index
            // inside the array.
            if (gm.WayPoints.Length > 0 && _legs.WalkTo(avatar, gm.WayPoints[_patrol % gm.WayPoints.Length].Position, now, reach: 1f))
                _patrol = _driver.Random.Next(gm.WayPoints.Length);
            return;
        }
        var towards = Legs.Flat(prey.Transform.Position - me);
        var forward = Legs.Flat(avatar.Transform.Forward);
        // The length test keeps a zero vector out of Normalize, which would give NaN. The 30° cone
        // means a dot product above about 0.866.
        var inFront = towards.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(towards), Vector3.Normalize(forward)) > MathF.Cos(SwingCone * MathF.PI / 180);
        if (towards.Length() < SwingDistance && inFront && now - _lastSwing > 1f)
        {
            Doing = "swinging at " + prey.Name;
            _input.Tap(BatAttack.AttackKey);
            _lastSwing = now;
            _legs.Stand();
            return;
        }
        Doing = "chasing " + prey.Name;
        // Reached when the prey is close but outside the cone, or under a second after a swing: a
        // light push turns the avatar towards it.
        if (towards.Length() < SwingDistance)
            _legs.Push(avatar, towards, 0.3f, run: false);
        else
            _legs.WalkTo(avatar, prey.Transform.Position, now, reach: 0.5f);
    }
}
