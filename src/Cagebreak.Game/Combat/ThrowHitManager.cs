using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Combat;

/// <summary>
/// A thrown stone: it flies through the characters (the enemy's own components decide what a stone does to
/// it) and is gone at the first touch of anything else, or after a few seconds if it touches nothing.
/// </summary>
public sealed class ThrowHitManager : Component
{
    public const string StoneTag = "Stone";
    public const float LifeSeconds = 4f;

    const string PlayerTag = "Player";
    const string EnemyTag = "Enemy";

    protected override void Start() => World.Destroy(GameObject, LifeSeconds);

    protected override void OnTriggerEnter(Collider other)
    {
        var touched = other.GameObject;
        if (touched.CompareTag(PlayerTag) || touched.CompareTag(EnemyTag))
            return;
        // Out of the world at once, so a later step of this frame cannot let it touch an enemy behind the wall.
        GameObject.SetActive(false);
        World.Destroy(GameObject);
    }
}
