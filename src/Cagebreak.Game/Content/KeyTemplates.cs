using System.Numerics;
using Cagebreak.Game.Content.Level;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content;

/// <summary>
/// The coloured keys (<see cref="SurvivorKey.All"/>) the master client spawns on way points at match start. A key is a small glowing
/// trigger volume on a rigid body: it falls, stops on the first bare ground it touches, and a survivor walking
/// into it picks it up.
/// </summary>
public static class KeyTemplates
{
    public static void RegisterTemplates(World world)
    {
        foreach (var key in SurvivorKey.All)
            world.Templates.Register(key.Template, w => Build(w, key));
    }

    static GameObject Build(World world, SurvivorKey definition)
    {
        var key = new GameObject(world, definition.Template)
        {
            Tag = "Key",
            Layer = Layers.Interactable,
        };
        key.AddComponent<NetworkView>();

        var body = key.AddComponent<Rigidbody>();
        body.UseGravity = true;
        // Small and fast when it lands: without continuous detection it sinks into the floor before it stops.
        body.Continuous = true;

        // The volume reaches below the model, so the key stops with the model resting on the floor even
        // though a trigger is found only after the step in which it begins to overlap.
        var box = key.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, -0.05f, 0);
        box.Size = new Vector3(0.6f, 0.3f, 0.6f);

        key.AddComponent<KeyType>()._type = definition.Type;

        var color = definition.Colour;
        var glow = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f);
        LevelBuilder.Look(key, Shape.Box, new Vector3(0.34f, 0.07f, 0.07f), color, glow, new Vector3(0.05f, 0, 0));
        LevelBuilder.Look(key, Shape.Cylinder, new Vector3(0.2f, 0.06f, 0.2f), color, glow, new Vector3(-0.18f, 0, 0));
        LevelBuilder.Look(key, Shape.Box, new Vector3(0.06f, 0.07f, 0.12f), color, glow, new Vector3(0.16f, 0, 0.08f));
        LevelBuilder.Look(key, Shape.Box, new Vector3(0.05f, 0.07f, 0.09f), color, glow, new Vector3(0.06f, 0, 0.07f));
        // A faint halo under the key finds it in the dark, and a thin beam of its colour over it finds it from
        // across a room, over crates and chests.
        LevelBuilder.Look(key, Shape.Cylinder, new Vector3(0.7f, 0.01f, 0.7f), color.WithAlpha(0.5f), new Color(glow.R * 0.6f, glow.G * 0.6f, glow.B * 0.6f), new Vector3(0, -0.03f, 0));
        LevelBuilder.Look(key, Shape.Cylinder, new Vector3(0.05f, 1.6f, 0.05f), color, glow, new Vector3(0, 0.9f, 0));
        return key;
    }
}
