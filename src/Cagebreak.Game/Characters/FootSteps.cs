using System.Numerics;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>
/// Footstep sounds of a character: one step every <see cref="distanceBetweenSteps"/> units its body travels on
/// the ground, one more when it lands, never the same clip twice in a row.
/// </summary>
public sealed class FootSteps : Component
{
    public AudioSource? FootAudioSrc;

    /// <summary>The step clips; the one at index 0 is the one played last.</summary>
    public AudioClip[] m_FootstepSounds = [];

    public float groundCheckHeight = 0.5f;

    public float groundCheckRadius = 0.5f;

    public float groundCheckDistance = 0.3f;

    /// <summary>Layers that count as ground.</summary>
    public int groundLayers = 1 << Layers.Default;

    public float distanceBetweenSteps = 1.8f;

    public Rigidbody? characterRigidbody;

    /// <summary>Distance travelled since the last step.</summary>
    public float stepCycleProgress;

    public bool previouslyGrounded;

    public bool isGrounded;

    protected override void Start()
    {
        if (groundLayers == 0)
            groundLayers = 1 << Layers.Default;
    }

    protected override void Update()
    {
        // Steps nobody hears need no ground test under every character every frame.
        if (World.Audio().NobodyListens)
            return;
        previouslyGrounded = isGrounded;
        var origin = Transform.Position + (Vector3.UnitY * groundCheckHeight);
        isGrounded = World.Physics().SphereCast(origin, groundCheckRadius, -Vector3.UnitY, out _, groundCheckDistance, groundLayers, QueryTriggerInteraction.Ignore);
        if (!previouslyGrounded && isGrounded)
            PlayFootStepAudio();

        var speed = Speed();
        if (!isGrounded || !float.IsFinite(speed))
            return;
        stepCycleProgress += speed * World.Clock.DeltaTime;
        if (stepCycleProgress > distanceBetweenSteps)
        {
            stepCycleProgress = 0;
            PlayFootStepAudio();
        }
    }

    Vector3? _lastPosition;

    // Another client's copy is a kinematic body that the transform synchroniser carries, so its velocity stays
    // zero; its speed is how far it was carried this frame, so the other players hear it walk too.
    float Speed()
    {
        var position = Transform.Position;
        var last = _lastPosition;
        _lastPosition = position;
        if (characterRigidbody is not { IsDestroyed: false } body)
            return 0f;
        if (!body.IsKinematic)
            return body.Velocity.Length();
        var dt = World.Clock.DeltaTime;
        return last is { } from && dt > 0 ? Vector3.Distance(from, position) / dt : 0f;
    }

    /// <summary>Plays one step: any clip but the last one played, which then moves to the front.</summary>
    public void PlayFootStepAudio() => FootstepAudio.Play(World, FootAudioSrc, m_FootstepSounds);
}
