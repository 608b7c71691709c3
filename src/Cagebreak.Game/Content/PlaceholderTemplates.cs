using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content;

/// <summary>
/// Stand-in characters for the match until the real avatars and AI characters exist: coloured capsules with
/// a network identity and a transform synchroniser. The human avatars walk with the third-person motor on
/// their owner's client (whose follow camera they take); the AI bodies stand where they were spawned.
/// Survivors carry a capture flag so the match can count prisoners.
/// </summary>
public static class PlaceholderTemplates
{
    public const string PlayerPrefab = "PlayerPrefab";
    public const string EnemyPrefab = "EnemyPrefab";
    public const string PlayerAI = "PlayerAI";
    public const string EnemyAI = "EnemyAI";

    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";

    public const float Radius = 0.35f;
    public const float Height = 1.8f;

    public static readonly Color SurvivorColor = new(0.25f, 0.55f, 0.95f);
    public static readonly Color AiSurvivorColor = new(0.45f, 0.75f, 1f);
    public static readonly Color EnemyColor = new(0.9f, 0.15f, 0.12f);
    public static readonly Color AiEnemyColor = new(0.65f, 0.08f, 0.08f);

    public static void Register(World world)
    {
        world.Templates.Register(PlayerPrefab, w => Avatar(w, PlayerPrefab, SurvivorColor, survivor: true));
        world.Templates.Register(EnemyPrefab, w => Avatar(w, EnemyPrefab, EnemyColor, survivor: false));
        world.Templates.Register(PlayerAI, w => AiBody(w, PlayerAI, AiSurvivorColor, survivor: true));
        world.Templates.Register(EnemyAI, w => AiBody(w, EnemyAI, AiEnemyColor, survivor: false));
    }

    static GameObject Avatar(World world, string name, Color color, bool survivor)
    {
        var root = Body(world, name, color, survivor);
        root.AddComponent(new Rigidbody { Mass = 70 });
        root.AddComponent<ThirdPersonMotor>();
        root.AddComponent<ThirdPersonInput>();
        root.AddComponent(new HumanAvatar { Survivor = survivor });
        return root;
    }

    static GameObject AiBody(World world, string name, Color color, bool survivor) => Body(world, name, color, survivor);

    static GameObject Body(World world, string name, Color color, bool survivor)
    {
        var root = new GameObject(world, name)
        {
            Tag = survivor ? PlayerTag : EnemyTag,
            Layer = survivor ? Layers.Player : Layers.Enemy,
        };
        root.AddComponent<NetworkView>();
        root.AddComponent(new CapsuleCollider { Center = new Vector3(0, Height / 2, 0), Height = Height, Radius = Radius });
        root.AddComponent(new Renderer
        {
            Shape = Shape.Capsule,
            Size = new Vector3(Radius * 2, Height, Radius * 2),
            Offset = new Vector3(0, Height / 2, 0),
            Color = color,
        });
        // A nose, so the way the capsule faces can be seen.
        var nose = root.CreateChild("Nose", new Vector3(0, Height * 0.8f, Radius));
        nose.AddComponent(new Renderer { Shape = Shape.Box, Size = new Vector3(0.2f, 0.12f, 0.2f), Color = color with { R = color.R * 0.6f, G = color.G * 0.6f, B = color.B * 0.6f } });
        if (survivor)
            root.AddComponent<CaptureFlag>();
        root.AddComponent<NetworkTransform>();
        return root;
    }

    /// <summary>The capture flag the match counts; nothing captures a stand-in yet, so it is set only by hand.</summary>
    public sealed class CaptureFlag : Component, IJailable
    {
        public bool inJail { get; set; }
    }

    /// <summary>Splits a human avatar between its owner, who walks it, and everybody else, who only see it move.</summary>
    public sealed class HumanAvatar : Component
    {
        public bool Survivor;

        protected override void Awake()
        {
            if (GetComponent<NetworkView>() is { IsMine: false })
                GetComponent<ThirdPersonMotor>()?.MakeRemote();
        }

        protected override void Start()
        {
            if (GetComponent<ThirdPersonMotor>() is not { IsRemote: false } motor || MyGameManager.Instance is not { } match)
                return;
            var speed = Survivor ? match.PlayerSpeed : match.EnemySpeed;
            motor.SetSpeed(speed, speed);
        }
    }
}
