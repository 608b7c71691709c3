using Cagebreak.Game.Characters;
using Cagebreak.Platform.Animation;

namespace Cagebreak.Game.Content.Avatars;

/// <summary>Which character a controller animates: it decides the clip events, i.e. which components the clips call.</summary>
public enum AvatarRole
{
    Survivor,
    Enemy,
    AiSurvivor,
    AiEnemy,
}

/// <summary>
/// The animator controllers of the characters. Every controller offers the same parameters, so any character
/// component may set any of them; the clips' events differ by role. State names say what the figure does, and
/// the renderer poses it from them: idle, walk and run by the measured speed, interact, jump, a collapse on
/// "Death", a swing on "Attack", a stagger on "Hurt", a throw on "Throw" and "StandingThrow"; "Timeout"
/// brings any of them back to idle.
/// </summary>
public static class AvatarAnimation
{
    public const string Forward = "Forward";
    public const string Turn = "Turn";
    public const string OnGround = "OnGround";
    public const string Interact = "Interact";
    public const string Attack = "Attack";
    public const string Hurt = "Hurt";
    public const string Throw = "Throw";
    public const string StandingThrow = "StandingThrow";
    public const string Timeout = "Timeout";
    public const string Death = "Death";

    // Driven by the third-person motor of the human avatars.
    public const string InputMagnitude = "InputMagnitude";
    public const string IsGrounded = "IsGrounded";

    public const string EnableAttackEvent = "EnableAttack";
    public const string AttackEndEvent = "AttackEvent";
    public const string ThrowReleaseEvent = "ThrowEvent";
    public const string FootstepEvent = "PlayFootStepAudio";

    // Walking starts a little above standing still and stops a little below, so a damped speed does not flicker.
    const float WalkFrom = 0.3f;
    const float StandBelow = 0.15f;
    const float RunFrom = 4.3f;
    const float WalkBelow = 3.7f;

    /// <summary>Seconds into the swing when the bat starts to count (the arm comes over the top).</summary>
    public const float SwingHitStart = 0.35f;

    /// <summary>Seconds into the swing when it has ended.</summary>
    public const float SwingEnd = 0.95f;

    /// <summary>Seconds into a throw when the stone leaves the hand.</summary>
    public const float ThrowRelease = 0.45f;

    public static AnimatorController Build(AvatarRole role)
    {
        var ai = role is AvatarRole.AiSurvivor or AvatarRole.AiEnemy;
        var c = new AnimatorController($"{role} animation")
            .AddFloat(Forward)
            .AddFloat(Turn)
            .AddFloat(GaitSpeed.SpeedParameter)
            .AddFloat(InputMagnitude)
            .AddBool(OnGround, defaultValue: true)
            .AddBool(IsGrounded, defaultValue: true)
            .AddBool(Interact)
            .AddTrigger(Attack)
            .AddTrigger(Hurt)
            .AddTrigger(Throw)
            .AddTrigger(StandingThrow)
            .AddTrigger(Timeout)
            .AddTrigger(Death);

        var idle = c.AddState("Idle", new AnimationClip("Idle", 3f, loop: true));
        var walkClip = new AnimationClip("Walk", 1.1f, loop: true);
        var runClip = new AnimationClip("Run", 0.7f, loop: true);
        if (ai)
        {
            // The AI brains time their footsteps by the feet; human avatars time theirs by distance.
            walkClip.AddEvent(0.25f, FootstepEvent).AddEvent(0.8f, FootstepEvent);
            runClip.AddEvent(0.15f, FootstepEvent).AddEvent(0.5f, FootstepEvent);
        }
        var walk = c.AddState("Walk", walkClip);
        var run = c.AddState("Run", runClip);
        var interact = c.AddState("Interact", new AnimationClip("Interact", 1f, loop: true));

        var swing = new AnimationClip("Swing", 1f);
        if (role == AvatarRole.Enemy)
            swing.AddEvent(SwingHitStart, EnableAttackEvent);
        if (role is AvatarRole.Enemy or AvatarRole.AiEnemy)
            swing.AddEvent(SwingEnd, AttackEndEvent);
        var attack = c.AddState("Attack", swing);

        var throwClip = new AnimationClip("Throw", 1f);
        var standingThrowClip = new AnimationClip("StandingThrow", 1f);
        if (role is AvatarRole.Survivor or AvatarRole.AiSurvivor)
        {
            throwClip.AddEvent(ThrowRelease, ThrowReleaseEvent);
            standingThrowClip.AddEvent(ThrowRelease, ThrowReleaseEvent);
        }
        var throwing = c.AddState("Throw", throwClip);
        var standingThrow = c.AddState("StandingThrow", standingThrowClip);
        var hurt = c.AddState("Hurt", new AnimationClip("Stagger", 1f));
        var death = c.AddState("Death", new AnimationClip("Collapse", 1.2f));

        // One-shot actions from wherever the character is. "Death" comes first: a capture beats everything.
        c.AddAnyStateTransition(death).OnTrigger(Death).WithDuration(0.1f);
        // Back to normal from anything, also from idle itself, so a "Timeout" that arrives while standing is used
        // up at once and cannot cut short the next collapse or stagger.
        c.AddAnyStateTransition(idle).OnTrigger(Timeout).WithDuration(0.2f).AllowTransitionToSelf();
        c.AddAnyStateTransition(attack).OnTrigger(Attack).WithDuration(0.05f);
        c.AddAnyStateTransition(hurt).OnTrigger(Hurt).WithDuration(0.05f);
        c.AddAnyStateTransition(standingThrow).OnTrigger(StandingThrow).WithDuration(0.05f);
        c.AddAnyStateTransition(throwing).OnTrigger(Throw).WithDuration(0.05f);
        foreach (var done in new[] { attack, throwing, standingThrow, hurt })
            done.AddTransition(idle).AtExitTime(1f).WithDuration(0.15f);

        // Locomotion by the measured speed; interaction and (for the motor's avatars) airborne from any of it.
        idle.AddTransition(walk).WhenGreater(GaitSpeed.SpeedParameter, WalkFrom).WithDuration(0.15f);
        walk.AddTransition(idle).WhenLess(GaitSpeed.SpeedParameter, StandBelow).WithDuration(0.2f);
        walk.AddTransition(run).WhenGreater(GaitSpeed.SpeedParameter, RunFrom).WithDuration(0.2f);
        run.AddTransition(walk).WhenLess(GaitSpeed.SpeedParameter, WalkBelow).WithDuration(0.2f);
        foreach (var moving in new[] { idle, walk, run })
            moving.AddTransition(interact).WhenTrue(Interact).WithDuration(0.15f);
        interact.AddTransition(idle).WhenFalse(Interact).WithDuration(0.2f);
        if (!ai)
        {
            var jump = c.AddState("Jump", new AnimationClip("Jump", 0.8f, loop: true));
            foreach (var moving in new[] { idle, walk, run })
                moving.AddTransition(jump).WhenFalse(IsGrounded).WithDuration(0.1f);
            jump.AddTransition(idle).WhenTrue(IsGrounded).WithDuration(0.1f);
        }
        return c;
    }
}
