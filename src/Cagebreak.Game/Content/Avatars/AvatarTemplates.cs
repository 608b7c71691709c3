using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Combat;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content.Avatars;

/// <summary>
/// The character templates: the human survivor and enemy avatars, walked by the third-person motor on their
/// owner's client, and the AI survivor and enemy bodies, walked by a navigation agent through
/// <see cref="ThirdPersonCharacter"/>. Each is a figure of posed parts with its animator, colliders, tag and
/// layer, network identity and transform synchroniser, and the audio sources its components play.
/// </summary>
public static class AvatarTemplates
{
    public const string PlayerPrefab = "PlayerPrefab";
    public const string EnemyPrefab = "EnemyPrefab";
    public const string PlayerAI = "PlayerAI";
    public const string EnemyAI = "EnemyAI";

    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";

    /// <summary>The child whose audio source plays the steps.</summary>
    public const string FeetObject = "Feet";

    /// <summary>The child whose audio source plays the throw (survivors) or the hurt cry (enemies).</summary>
    public const string VoiceObject = "Voice";

    /// <summary>The child that holds the name label.</summary>
    public const string NameLabelObject = "NameLabel";

    /// <summary>Where the AI enemy's agent stops short of its destination, metres.</summary>
    public const float AiEnemyStoppingDistance = 0.25f;

    /// <summary>
    /// Registers the four templates in <paramref name="world"/>, replacing any under the same names. The
    /// controllers and clips are made once here and shared by every copy.
    /// </summary>
    public static void Register(World world)
    {
        var clips = new AvatarClips();
        var controllers = Enum.GetValues<AvatarRole>().ToDictionary(r => r, AvatarAnimation.Build);
        world.Templates.Register(PlayerPrefab, w => HumanSurvivor(w, controllers[AvatarRole.Survivor], clips));
        world.Templates.Register(EnemyPrefab, w => HumanEnemy(w, controllers[AvatarRole.Enemy], clips));
        world.Templates.Register(PlayerAI, w => AiSurvivor(w, controllers[AvatarRole.AiSurvivor], clips));
        world.Templates.Register(EnemyAI, w => AiEnemy(w, controllers[AvatarRole.AiEnemy], clips));
    }

    public static GameObject HumanSurvivor(World world, AnimatorController controller, AvatarClips clips)
    {
        var root = Human(world, PlayerPrefab, AvatarLook.Survivor, controller, clips, enemy: false);
        // The owner hears this while an enemy is near; the sound follows the listener, not the body.
        root.AddComponent(new AudioSource { Clip = clips.EnemyNear, Loop = true, SpatialBlend = 0, Volume = 0.8f });
        Voice(root, clips.Throw);
        root.AddComponent(new PlayerManager { text = NameLabel(root, AvatarLook.Survivor) });
        root.AddComponent(new PlayerHealth { isAI = false });
        root.AddComponent<PickUpManager>();
        root.AddComponent<SurvivorHud>();
        CombatParts.SurvivorThrow(root);
        return root;
    }

    public static GameObject HumanEnemy(World world, AnimatorController controller, AvatarClips clips)
    {
        var root = Human(world, EnemyPrefab, AvatarLook.Enemy, controller, clips, enemy: true);
        root.AddComponent(new AudioSource { Clip = clips.Swing, SpatialBlend = 1, MaxDistance = 40 });
        Voice(root, clips.Hurt);
        root.AddComponent(new EnemyManager { text = NameLabel(root, AvatarLook.Enemy) });
        root.AddComponent<EnemyStartSpeed>();
        CombatParts.EnemyBat(root, clips.Swing);
        return root;
    }

    public static GameObject AiSurvivor(World world, AnimatorController controller, AvatarClips clips)
    {
        var root = Ai(world, PlayerAI, AvatarLook.AiSurvivor, controller, clips, enemy: false);
        Voice(root, clips.Throw);
        root.AddComponent(new AiManager { text = NameLabel(root, AvatarLook.AiSurvivor) });
        root.AddComponent(new FriendlyAiControl
        {
            _objTransform = CombatParts.ThrowOrigin(root),
            ObjPrefab = StoneTemplate.Name,
            ThrowSound = clips.Throw,
            AudioSrc = root.Transform.Find(VoiceObject)?.GameObject.GetComponent<AudioSource>(),
            FootAudioSrc = root.Transform.Find(FeetObject)?.GameObject.GetComponent<AudioSource>(),
            // Each copy swaps its clips as it steps, so each gets its own list.
            m_FootstepSounds = [.. clips.Footsteps],
        });
        root.AddComponent(new PlayerHealth { isAI = true });
        return root;
    }

    public static GameObject AiEnemy(World world, AnimatorController controller, AvatarClips clips)
    {
        var root = Ai(world, EnemyAI, AvatarLook.AiEnemy, controller, clips, enemy: true);
        var swing = root.AddComponent(new AudioSource { Clip = clips.Swing, SpatialBlend = 1, MaxDistance = 40 });
        Voice(root, clips.Hurt);
        root.AddComponent(new EnemyManager { text = NameLabel(root, AvatarLook.AiEnemy) });
        // The brain walks on to the next way point once less than half a metre is left; an agent that stopped
        // at exactly that distance would never get there.
        root.GetComponent<NavMeshAgent>()!.StoppingDistance = AiEnemyStoppingDistance;
        root.AddComponent(new AICharacterControl
        {
            // Each copy swaps its clips as it steps, so each gets its own list.
            m_FootstepSounds = [.. clips.Footsteps],
            FootAudioSrc = root.Transform.Find(FeetObject)?.GameObject.GetComponent<AudioSource>(),
            SwingAudioSrc = swing,
            hurtAudio = root.Transform.Find(VoiceObject)?.GameObject.GetComponent<AudioSource>(),
            batVolume = root.Transform.Find(AvatarFigure.BatObject)?.GameObject.GetComponent<Collider>(),
        });
        CombatParts.AiEnemyBat(root);
        return root;
    }

    static GameObject Human(World world, string name, AvatarLook look, AnimatorController controller, AvatarClips clips, bool enemy)
    {
        var root = Body(world, name, look, enemy);
        root.AddComponent<NetworkView>();
        // Before the motor's input: on other clients the copy must be remote before the input starts.
        root.AddComponent<OwnerSplit>();
        var body = root.AddComponent(new Rigidbody { Mass = enemy ? 90 : 70 });
        root.AddComponent(Capsule(look));
        root.AddComponent<ThirdPersonMotor>();
        root.AddComponent<ThirdPersonInput>();
        root.AddComponent(new Animator { Controller = controller });
        root.AddComponent<GaitSpeed>();
        var feet = Feet(root);
        root.AddComponent(new FootSteps
        {
            // The probe starts a little higher than usual: a capsule resting on the floor touches it, and a
            // sweep that starts touching the floor does not find it.
            groundCheckHeight = 0.55f,
            FootAudioSrc = feet,
            m_FootstepSounds = [.. clips.Footsteps],
            characterRigidbody = body,
        });
        root.AddComponent<NetworkTransform>();
        return root;
    }

    static GameObject Ai(World world, string name, AvatarLook look, AnimatorController controller, AvatarClips clips, bool enemy)
    {
        var root = Body(world, name, look, enemy);
        root.AddComponent<NetworkView>();
        // Kinematic: the agent moves the body; the body is there so trigger volumes notice it.
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = enemy ? 90 : 70 });
        root.AddComponent(Capsule(look));
        root.AddComponent(new NavMeshAgent
        {
            // The motor turns the character towards the way it goes.
            UpdateRotation = false,
            StoppingDistance = 0.5f,
        });
        root.AddComponent(new Animator { Controller = controller });
        root.AddComponent(new ThirdPersonCharacter { m_GroundCheckDistance = 0.3f });
        root.AddComponent<GaitSpeed>();
        Feet(root);
        root.AddComponent<NetworkTransform>();
        return root;
    }

    static GameObject Body(World world, string name, AvatarLook look, bool enemy)
    {
        var root = new GameObject(world, name)
        {
            Tag = enemy ? EnemyTag : PlayerTag,
            Layer = enemy ? Layers.Enemy : Layers.Player,
        };
        AvatarFigure.Build(root, look, enemy);
        return root;
    }

    static CapsuleCollider Capsule(AvatarLook look) => new()
    {
        Center = new Vector3(0, look.Height / 2, 0),
        Height = look.Height,
        Radius = look.Radius,
    };

    static AudioSource Feet(GameObject root)
    {
        var feet = root.CreateChild(FeetObject);
        feet.Tag = root.Tag;
        feet.Layer = root.Layer;
        return feet.AddComponent(new AudioSource { SpatialBlend = 1, MinDistance = 1, MaxDistance = 25, Volume = 0.7f });
    }

    /// <summary>
    /// The name above a character's head: a small world-space canvas that faces the camera. The character's
    /// own components fill it in (or hide it on the owner's screen).
    /// </summary>
    public static Label NameLabel(GameObject root, AvatarLook look)
    {
        var holder = root.CreateChild(NameLabelObject, new Vector3(0, look.Height + 0.3f, 0));
        holder.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, WorldUnitsPerUnit = 0.006f });
        holder.AddComponent(new RectTransform { SizeDelta = new Vector2(320f, 56f), Pivot = Anchors.BottomCenter });
        holder.AddComponent<BillBoard>();
        var label = Ui.CreateLabel(holder, "Text", "", 40f, TextAlignment.MiddleCenter, Color.White).Stretched();
        label.Bold = true;
        label.RichText = true;
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        return label;
    }

    static void Voice(GameObject root, AudioClip clip)
    {
        var voice = root.CreateChild(VoiceObject, new Vector3(0, 1.6f, 0));
        voice.Tag = root.Tag;
        voice.Layer = root.Layer;
        voice.AddComponent(new AudioSource { Clip = clip, SpatialBlend = 1, MaxDistance = 40 });
    }
}

/// <summary>The sounds the character templates put on their audio sources, synthesised once per registration.</summary>
public sealed class AvatarClips
{
    public IReadOnlyList<AudioClip> Footsteps { get; } = GameSounds.Footsteps();

    public AudioClip EnemyNear { get; } = GameSounds.EnemyProximityLoop();

    public AudioClip Swing { get; } = GameSounds.BatSwing();

    public AudioClip Throw { get; } = GameSounds.StoneThrow();

    public AudioClip Hurt { get; } = GameSounds.Hurt();
}
