using Cagebreak.Platform.Rendering;

namespace Cagebreak.Game.Content.Avatars;

/// <summary>
/// The colours and build of one kind of character. <see cref="Glow"/> is the share of its shirt's colour that
/// it gives off itself (half that for its skin and trousers), so it keeps its colour in the dark and the fog.
/// </summary>
public sealed record AvatarLook(Color Shirt, Color Trousers, Color Skin, Color Accent, Color Eyes, float Scale, float Glow = 0f)
{
    /// <summary>A human survivor: teal work jacket, jeans, a yellow cap.</summary>
    public static AvatarLook Survivor { get; } = new(new(0.12f, 0.6f, 0.62f), new(0.18f, 0.24f, 0.42f), new(0.93f, 0.76f, 0.62f), new(0.98f, 0.8f, 0.15f), new(0.1f, 0.1f, 0.12f), 1f);

    /// <summary>An AI survivor: the same build in a khaki jacket and a white cap, so humans tell each other apart.</summary>
    public static AvatarLook AiSurvivor { get; } = new(new(0.62f, 0.56f, 0.3f), new(0.3f, 0.27f, 0.22f), new(0.8f, 0.6f, 0.45f), new(0.92f, 0.92f, 0.9f), new(0.1f, 0.1f, 0.12f), 1f);

    /// <summary>
    /// The enemy: taller and broader, in a signal red that glows a little, with a pale mask and glowing eyes.
    /// The level is dark metal under dim light; a dark red figure was all but invisible against it beyond a
    /// few metres, and the one thing a survivor must see coming is the enemy.
    /// </summary>
    public static AvatarLook Enemy { get; } = new(new(1f, 0.3f, 0.1f), new(0.55f, 0.14f, 0.08f), new(0.9f, 0.88f, 0.8f), new(0.36f, 0.22f, 0.1f), new(1f, 0.15f, 0.05f), 1.18f, Glow: 0.8f);

    /// <summary>An AI enemy: the enemy's build a shade deeper in colour, as plain to see.</summary>
    public static AvatarLook AiEnemy { get; } = new(new(0.95f, 0.24f, 0.08f), new(0.5f, 0.12f, 0.07f), new(0.85f, 0.83f, 0.76f), new(0.36f, 0.22f, 0.1f), new(1f, 0.35f, 0.05f), 1.18f, Glow: 0.8f);

    /// <summary>Standing height of the figure, in units.</summary>
    public float Height => 1.8f * Scale;

    /// <summary>Radius of the character's capsule.</summary>
    public float Radius => 0.34f * Scale;
}
