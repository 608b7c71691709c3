using Cagebreak.Platform.Animation;

namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>
/// Poses a figure of primitive parts from its animator, with no key frames: the state's name says what the
/// figure is doing (walking, swinging, throwing, collapsing…) and its time says how far along it is. Walk and
/// idle cycle with the state's passes; one-shot actions run over one pass of their clip.
/// </summary>
static class ProceduralPose
{
    enum Action
    {
        Idle,
        Locomotion,
        Attack,
        Throw,
        Death,
        Hurt,
        Interact,
        Airborne,
    }

    /// <summary>Which part a renderer's bone name stands for; names are read loosely ("LeftArm", "Arm_Left", "right_leg").</summary>
    public static BodyPart PartOf(string bone)
    {
        var name = Letters(bone);
        if (name.Length == 0)
            return BodyPart.Other;
        var left = name.Contains("left", StringComparison.Ordinal);
        var right = name.Contains("right", StringComparison.Ordinal);
        if (left != right)
        {
            if (name.Contains("arm", StringComparison.Ordinal) || name.Contains("hand", StringComparison.Ordinal))
                return left ? BodyPart.LeftArm : BodyPart.RightArm;
            if (name.Contains("leg", StringComparison.Ordinal) || name.Contains("foot", StringComparison.Ordinal))
                return left ? BodyPart.LeftLeg : BodyPart.RightLeg;
        }
        if (name is "head" or "neck")
            return BodyPart.Head;
        if (name is "body" or "torso" or "chest" or "spine" or "hips" or "pelvis" or "trunk")
            return BodyPart.Body;
        // What a character holds goes where its right hand goes.
        if (name is "weapon" or "bat" or "held" or "item")
            return BodyPart.RightArm;
        return BodyPart.Other;
    }

    /// <summary>The pose the animator shows now, blended from the previous state's while a transition fades.</summary>
    public static FigurePose Evaluate(Animator animator)
    {
        var gait = PoseInput.GaitOf(animator);
        var current = Evaluate(PoseInput.Of(animator.GetCurrentAnimatorStateInfo(), gait));
        if (!animator.IsInTransition)
            return current;
        var previous = Evaluate(PoseInput.Of(animator.GetPreviousAnimatorStateInfo(), gait));
        return FigurePose.Lerp(previous, current, animator.TransitionWeight);
    }

    public static FigurePose Evaluate(in PoseInput input)
    {
        var time = float.IsFinite(input.NormalizedTime) ? input.NormalizedTime : 0f;
        var pass = float.IsFinite(input.PassFraction) ? Math.Clamp(input.PassFraction, 0f, 1f) : 0f;
        var gait = float.IsFinite(input.Gait) ? Math.Clamp(input.Gait, 0f, 1.5f) : 0f;
        var action = Classify(input.State, input.Tag, gait, out var minimumGait);
        return action switch
        {
            Action.Locomotion => Locomotion(time, MathF.Max(gait, minimumGait)),
            Action.Attack => Attack(pass),
            Action.Throw => Throw(pass),
            Action.Death => Death(pass),
            Action.Hurt => Hurt(pass),
            Action.Interact => Interact(time),
            Action.Airborne => Airborne(time),
            _ => Idle(time),
        };
    }

    static Action Classify(string state, string tag, float gait, out float minimumGait)
    {
        minimumGait = 0f;
        foreach (var label in new[] { Letters(state), Letters(tag) })
        {
            if (label.Length == 0)
                continue;
            if (Has(label, "death", "dead", "die", "collapse", "captured", "knockout"))
                return Action.Death;
            if (Has(label, "throw", "toss"))
                return Action.Throw;
            if (Has(label, "attack", "swing", "strike", "melee"))
                return Action.Attack;
            if (Has(label, "hurt", "stun", "flinch", "damage"))
                return Action.Hurt;
            if (Has(label, "interact", "pick", "open", "use"))
                return Action.Interact;
            if (Has(label, "jump", "fall", "air"))
                return Action.Airborne;
            if (Has(label, "run", "sprint"))
            {
                minimumGait = 1f;
                return Action.Locomotion;
            }
            if (Has(label, "walk", "move", "locomotion", "grounded"))
            {
                // A walk state that plays while the speed still reads 0 (the float is damped) walks all the same.
                minimumGait = 0.3f;
                return Action.Locomotion;
            }
        }
        // A controller with one state for everything: the speed alone says whether the figure walks.
        return gait > 0.08f ? Action.Locomotion : Action.Idle;
    }

    /// <summary>One stride cycle per pass: the legs swing opposite each other, each arm opposite its leg.</summary>
    static FigurePose Locomotion(float time, float gait)
    {
        var g = Math.Clamp(gait, 0f, 1.5f);
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * time);
        var leg = 14f + (26f * MathF.Min(g, 1f)) + (8f * MathF.Max(g - 1f, 0f));
        var arm = leg * 0.85f;
        return new FigurePose(
            Body: new JointPose(3f + (9f * MathF.Min(g, 1f)), 0f),
            Head: new JointPose(-2f * MathF.Min(g, 1f), 0f),
            LeftArm: new JointPose(-arm * sin, 6f),
            RightArm: new JointPose(arm * sin, 6f),
            LeftLeg: new JointPose(leg * sin, 2f),
            RightLeg: new JointPose(-leg * sin, 2f),
            // Highest as the legs pass each other, lowest with the feet apart: twice a cycle.
            Bob: 0.035f * MathF.Min(g, 1.2f) * (MathF.Abs(cos) - 0.5f));
    }

    /// <summary>Standing: a slow breath lifts the chest and lets the arms drift out a little.</summary>
    static FigurePose Idle(float time)
    {
        var breath = MathF.Sin(2f * MathF.PI * time);
        return new FigurePose(
            Body: new JointPose(0.8f * breath, 0f),
            Head: new JointPose(-0.8f * breath, 0f),
            LeftArm: new JointPose(0f, 4f + (1.5f * breath)),
            RightArm: new JointPose(0f, 4f + (1.5f * breath)),
            LeftLeg: default,
            RightLeg: default,
            Bob: 0.01f * breath);
    }

    /// <summary>An overhead swing of the right arm: wind up, strike down across the front, recover.</summary>
    static FigurePose Attack(float t)
    {
        var swing = Keys(t, (0f, 0f), (0.35f, 160f), (0.55f, 25f), (1f, 0f));
        var lean = Keys(t, (0f, 0f), (0.35f, -6f), (0.55f, 14f), (1f, 0f));
        return new FigurePose(
            Body: new JointPose(lean, 0f),
            Head: new JointPose(-lean * 0.5f, 0f),
            LeftArm: new JointPose(Keys(t, (0f, 0f), (0.35f, 25f), (1f, 0f)), 10f),
            RightArm: new JointPose(swing, Keys(t, (0f, 5f), (0.35f, 15f), (0.55f, -20f), (1f, 5f))),
            LeftLeg: new JointPose(Keys(t, (0f, 0f), (0.55f, 15f), (1f, 0f)), 2f),
            RightLeg: new JointPose(Keys(t, (0f, 0f), (0.55f, -10f), (1f, 0f)), 2f));
    }

    /// <summary>An overarm throw: the right arm goes back over the shoulder, comes over the top and follows through.</summary>
    static FigurePose Throw(float t)
    {
        var swing = Keys(t, (0f, 0f), (0.4f, 215f), (0.6f, 70f), (1f, 0f));
        var lean = Keys(t, (0f, 0f), (0.4f, -10f), (0.6f, 15f), (1f, 0f));
        return new FigurePose(
            Body: new JointPose(lean, 0f),
            Head: new JointPose(-lean * 0.6f, 0f),
            LeftArm: new JointPose(Keys(t, (0f, 0f), (0.4f, 70f), (0.6f, 10f), (1f, 0f)), 8f),
            RightArm: new JointPose(swing, 8f),
            LeftLeg: new JointPose(Keys(t, (0f, 0f), (0.4f, 20f), (1f, 0f)), 2f),
            RightLeg: new JointPose(Keys(t, (0f, 0f), (0.4f, -15f), (1f, 0f)), 2f));
    }

    /// <summary>Knees give, the figure topples onto its back and lies there, arms flung out.</summary>
    static FigurePose Death(float t)
    {
        var fall = SmoothStep(Math.Clamp(t / 0.8f, 0f, 1f));
        return new FigurePose(
            Body: new JointPose(8f * (1f - fall), 0f),
            Head: new JointPose(-15f * fall, 0f),
            LeftArm: new JointPose(30f * fall, 45f * fall),
            RightArm: new JointPose(30f * fall, 45f * fall),
            LeftLeg: new JointPose(10f * fall, 6f * fall),
            RightLeg: new JointPose(-5f * fall, 6f * fall),
            Fall: 90f * fall);
    }

    /// <summary>A hit: the body rocks back and the arms come up, then it settles.</summary>
    static FigurePose Hurt(float t)
    {
        var hit = MathF.Sin(MathF.PI * t);
        return new FigurePose(
            Body: new JointPose(-14f * hit, 0f),
            Head: new JointPose(-18f * hit, 0f),
            LeftArm: new JointPose(35f * hit, 25f * hit),
            RightArm: new JointPose(35f * hit, 25f * hit),
            LeftLeg: new JointPose(-6f * hit, 2f),
            RightLeg: new JointPose(6f * hit, 2f));
    }

    /// <summary>Reaching ahead with both hands (opening, picking up), with a slight working motion.</summary>
    static FigurePose Interact(float time)
    {
        var work = MathF.Sin(2f * MathF.PI * time * 2f);
        return new FigurePose(
            Body: new JointPose(12f, 0f),
            Head: new JointPose(8f, 0f),
            LeftArm: new JointPose(65f + (6f * work), 8f),
            RightArm: new JointPose(65f - (6f * work), 8f),
            LeftLeg: default,
            RightLeg: default);
    }

    static FigurePose Airborne(float time)
    {
        var flail = MathF.Sin(2f * MathF.PI * time);
        return new FigurePose(
            Body: new JointPose(4f, 0f),
            Head: default,
            LeftArm: new JointPose(20f + (10f * flail), 35f),
            RightArm: new JointPose(20f - (10f * flail), 35f),
            LeftLeg: new JointPose(30f, 4f),
            RightLeg: new JointPose(-8f, 4f));
    }

    /// <summary>Piecewise smooth interpolation through (time, value) keys, held flat before the first and after the last.</summary>
    static float Keys(float t, params ReadOnlySpan<(float Time, float Value)> keys)
    {
        if (t <= keys[0].Time)
            return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                var u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + ((v1 - v0) * SmoothStep(u));
            }
        }
        return keys[^1].Value;
    }

    static float SmoothStep(float u) => u * u * (3f - (2f * u));

    static bool Has(string label, params ReadOnlySpan<string> words)
    {
        foreach (var w in words)
        {
            if (label.Contains(w, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    static string Letters(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        Span<char> buffer = stackalloc char[Math.Min(text.Length, 64)];
        var n = 0;
        foreach (var c in text)
        {
            if (n == buffer.Length)
                break;
            if (char.IsAsciiLetter(c))
                buffer[n++] = char.ToLowerInvariant(c);
        }
        return new string(buffer[..n]);
    }
}
