using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Combat;

/// <summary>
/// The combat parts of the character templates: the human survivor's throw with its launch point, aim point and
/// HUD; the human enemy's swing, stun and bat; the AI enemy's bat and stone detector. Each is one call from the
/// template, so the templates stay readable.
/// </summary>
public static class CombatParts
{
    /// <summary>The child where a survivor's stones are created.</summary>
    public const string ThrowPointObject = "ThrowPoint";

    /// <summary>The child a human survivor's stones fly towards: ahead of the avatar at chest height.</summary>
    public const string CrosshairObject = "Crosshair";

    /// <summary>The human survivor's launch impulse: about 24 m/s for a stone of <see cref="StoneTemplate.Mass"/>.</summary>
    public const int SurvivorThrowForce = 6;

    /// <summary>How far ahead of the survivor the aim point lies.</summary>
    public const float AimDistance = 15f;

    /// <summary>The launch point of a survivor's stones (made on first use): by the right hand, a little ahead of the body.</summary>
    public static Transform ThrowOrigin(GameObject survivor)
    {
        if (survivor.Transform.Find(ThrowPointObject) is { } existing)
            return existing;
        var height = BodyHeight(survivor);
        var point = survivor.CreateChild(ThrowPointObject, new Vector3(0.25f, height * 0.8f, 0.45f));
        point.Tag = survivor.Tag;
        point.Layer = survivor.Layer;
        return point.Transform;
    }

    /// <summary>Adds the human survivor's throw; its sound is the audio source of the voice child.</summary>
    public static Throw SurvivorThrow(GameObject survivor)
    {
        var origin = ThrowOrigin(survivor);
        var aim = survivor.CreateChild(CrosshairObject, new Vector3(0, BodyHeight(survivor) * 0.75f, AimDistance));
        aim.Tag = survivor.Tag;
        aim.Layer = survivor.Layer;
        var thrower = survivor.AddComponent(new Throw
        {
            _objTransform = origin,
            ObjPrefab = StoneTemplate.Name,
            crosshair = aim.Transform,
            ThrowForce = SurvivorThrowForce,
            Source = survivor.Transform.Find(AvatarTemplates.VoiceObject)?.GameObject.GetComponent<AudioSource>(),
        });
        CombatHud.Throw(survivor, thrower);
        return thrower;
    }

    /// <summary>Adds the human enemy's swing (sounding <paramref name="swing"/>), its stun and the bat's hit.</summary>
    public static BatAttack EnemyBat(GameObject enemy, AudioClip swing)
    {
        var health = enemy.AddComponent<EnemyHealth>();
        var attack = enemy.AddComponent(new BatAttack { myHealth = health, _clip = swing });
        CombatHud.Attack(enemy, attack);
        Bat(enemy).AddComponent(new BatManager { BatAttack = attack });
        return attack;
    }

    /// <summary>Adds the AI enemy's bat hit and its stone detector; both find the brain on the enemy when they start.</summary>
    public static void AiEnemyBat(GameObject enemy)
    {
        Bat(enemy).AddComponent<AiBatManager>();
        enemy.AddComponent<EnemyAIDamage>();
    }

    static GameObject Bat(GameObject enemy) =>
        enemy.Transform.Find(AvatarFigure.BatObject)?.GameObject
        ?? throw new InvalidOperationException($"{enemy.Name} has no {AvatarFigure.BatObject}: only an enemy figure carries one");

    static float BodyHeight(GameObject character) => character.GetComponent<CapsuleCollider>()?.Height ?? 1.8f;
}
