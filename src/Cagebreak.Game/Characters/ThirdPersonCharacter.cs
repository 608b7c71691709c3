using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>
/// The motor of an AI character. Its navigation agent moves the body; this turns the character towards the
/// velocity the agent wants and feeds the animator. It also carries the animation calls the AI brains make,
/// the interaction pose travelling to every client as "RPC_Sync".
/// </summary>
public sealed class ThirdPersonCharacter : NetworkBehaviour
{
    public static readonly int Interact = Animator.StringToHash("Interact");
    public static readonly int Attack = Animator.StringToHash("Attack");
    public static readonly int Hurt = Animator.StringToHash("Hurt");
    public static readonly int Throw = Animator.StringToHash("Throw");
    public static readonly int Timeout = Animator.StringToHash("Timeout");
    public static readonly int Forward = Animator.StringToHash("Forward");
    public static readonly int Turn = Animator.StringToHash("Turn");
    public static readonly int OnGround = Animator.StringToHash("OnGround");

    const float AnimatorDampTime = 0.1f;
    const float GroundProbeLift = 0.1f;

    /// <summary>Extra turn, degrees per second, at full forward speed.</summary>
    public float m_MovingTurnSpeed = 360;

    /// <summary>Extra turn, degrees per second, standing.</summary>
    public float m_StationaryTurnSpeed = 180;

    public float m_GroundCheckDistance = 0.1f;

    public Animator? m_Animator;

    public bool m_IsGrounded;

    /// <summary>The last move's turn angle, radians.</summary>
    public float m_TurnAmount;

    public float m_ForwardAmount;

    public Vector3 m_GroundNormal = Vector3.UnitY;

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    /// <summary>
    /// Turns towards <paramref name="move"/> (the agent's desired velocity, in world directions; zero to stand)
    /// and drives the animator. <paramref name="crouch"/> and <paramref name="jump"/> have no effect.
    /// </summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y) || !float.IsFinite(move.Z))
            move = Vector3.Zero;
        if (move.LengthSquared() > 1f)
            move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move -= Vector3.Dot(move, m_GroundNormal) * m_GroundNormal;
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        ApplyExtraTurnRotation();
        UpdateAnimator();
    }

    public void AttackAnimation() => m_Animator?.SetTrigger(Attack);

    public void HurtAnimation() => m_Animator?.SetTrigger(Hurt);

    public void ThrowAnimation() => m_Animator?.SetTrigger(Throw);

    /// <summary>Back to the normal state.</summary>
    public void Reset() => m_Animator?.SetTrigger(Timeout);

    /// <summary>Shows or ends the interaction pose on every client's copy.</summary>
    public void InteractAnimation(bool value)
    {
        if (View is { } view)
            view.Rpc(nameof(RPC_Sync), RpcTarget.All, value);
        else
            RPC_Sync(value);
    }

    public void RPC_Sync(bool value) => m_Animator?.SetBool(Interact, value);

    void CheckGroundStatus()
    {
        // Only the probe: the agent moves the body, the animation never does.
        var origin = Transform.Position + (Vector3.UnitY * GroundProbeLift);
        if (World.Physics().Raycast(origin, -Vector3.UnitY, out var hit, m_GroundCheckDistance, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.Normal.LengthSquared() > 0.5f)
        {
            m_IsGrounded = true;
            m_GroundNormal = hit.Normal;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
        }
    }

    void ApplyExtraTurnRotation()
    {
        var blend = Math.Clamp(m_ForwardAmount, 0f, 1f);
        var turnSpeed = m_StationaryTurnSpeed + ((m_MovingTurnSpeed - m_StationaryTurnSpeed) * blend);
        var degrees = m_TurnAmount * turnSpeed * World.Clock.DeltaTime;
        if (degrees != 0 && float.IsFinite(degrees))
            Transform.Rotate(new Vector3(0, degrees, 0));
    }

    void UpdateAnimator()
    {
        if (m_Animator is null || m_Animator.IsDestroyed)
            return;
        var dt = World.Clock.DeltaTime;
        m_Animator.SetFloat(Forward, m_ForwardAmount, AnimatorDampTime, dt);
        m_Animator.SetFloat(Turn, m_TurnAmount, AnimatorDampTime, dt);
        m_Animator.SetBool(OnGround, m_IsGrounded);
    }
}
