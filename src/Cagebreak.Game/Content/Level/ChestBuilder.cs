using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Level;

/// <summary>
/// The facility's chests and the display models of the escape items they may hold. A chest stands on the
/// floor with its front (+Z) to the room; its lid is hinged at the back, so turning it about −X opens it upwards.
/// </summary>
internal static class ChestBuilder
{
    static readonly Vector3 BodySize = new(1.2f, 0.6f, 0.8f);
    const float LidHeight = 0.2f;

    // The collider reaches a little below the floor and covers the lid, so a look cast from a character's
    // feet or from its chest both meet it.
    static readonly Vector3 ColliderCenter = new(0, 0.35f, 0);
    static readonly Vector3 ColliderSize = new(1.2f, 0.9f, 0.8f);

    /// <summary>Half the chest's depth: how far its front face stands from its position.</summary>
    public static float HalfDepth => BodySize.Z / 2;

    /// <summary>The display model of every escape item; an item without one here shows nothing when its chest opens.</summary>
    static readonly Dictionary<EscapeItem, Func<World, GameObject>> DisplayModels = new()
    {
        [EscapeItem.Map] = BuildMap,
        [EscapeItem.Fuel] = BuildOilCan,
        [EscapeItem.VehicleKey] = BuildGoldKey,
    };

    /// <summary>Registers the local display models; the chests instantiate them by the items' template names when they open.</summary>
    public static void RegisterDisplayTemplates(World world)
    {
        foreach (var (item, build) in DisplayModels)
            world.Templates.Register(item.DisplayTemplate, build);
    }

    /// <summary>The creak of a heavy lid: a falling saw tone over a short rasp.</summary>
    public static AudioClip OpeningSound()
    {
        var synth = new Synth();
        var groan = synth.Tone("chest groan", Waveform.Saw, 140, 0.55f, 0.35f, endFrequency: 85, envelope: new Envelope(0.03f, 0.1f, 0.7f, 0.25f));
        var rasp = synth.Noise("chest rasp", 0.4f, seed: 71, NoiseFilter.LowPass, cutoff: 1400, endCutoff: 500, volume: 0.4f, envelope: new Envelope(0.01f, 0.1f, 0.5f, 0.2f));
        var thud = synth.Tone("chest thud", Waveform.Sine, 70, 0.18f, 0.6f, endFrequency: 45, envelope: Envelope.Percussive());
        return Synth.Normalize(Synth.Mix("Chest open", new SynthLayer(groan), new SynthLayer(rasp), new SynthLayer(thud, 0.8f, 0.45f)), 0.8f);
    }

    public static ChestManager Build(LevelBuilder level, string name, Vector3 position, float yaw, int doorType, int viewId, AudioClip doorOpen)
    {
        var chest = level.Object(name, position, yaw: yaw);
        chest.Tag = "Item";
        chest.Layer = Layers.Interactable;

        var body = FacilityPalette.ChestBody(doorType);
        var glow = FacilityPalette.ChestGlow(doorType);
        LevelBuilder.Look(chest, Shape.Box, BodySize, body, offset: new Vector3(0, BodySize.Y / 2, 0));
        // Metal bands and a lock plate on the front, so the front reads as the side to open from.
        LevelBuilder.Look(chest, Shape.Box, new Vector3(0.08f, BodySize.Y + 0.02f, BodySize.Z + 0.02f), FacilityPalette.Metal, offset: new Vector3(-0.4f, BodySize.Y / 2, 0));
        LevelBuilder.Look(chest, Shape.Box, new Vector3(0.08f, BodySize.Y + 0.02f, BodySize.Z + 0.02f), FacilityPalette.Metal, offset: new Vector3(0.4f, BodySize.Y / 2, 0));
        LevelBuilder.Look(chest, Shape.Box, new Vector3(0.22f, 0.22f, 0.04f), glow, glow, new Vector3(0, BodySize.Y - 0.12f, (BodySize.Z / 2) + 0.02f));

        var box = chest.AddComponent<BoxCollider>();
        box.Center = ColliderCenter;
        box.Size = ColliderSize;

        var view = chest.AddComponent<NetworkView>();
        view.ViewId = viewId;

        var source = chest.AddComponent<AudioSource>();
        source.SpatialBlend = 1;
        source.MinDistance = 2;
        source.MaxDistance = 30;

        // The lid's object sits on the hinge line (back top edge); its look hangs forward from there.
        var lid = level.Object("chestLid", Vector3.Zero, chest);
        lid.Transform.LocalPosition = new Vector3(0, BodySize.Y, -BodySize.Z / 2);
        lid.Transform.LocalRotation = Quaternion.Identity;
        var lidBody = Darker(body);
        LevelBuilder.Look(lid, Shape.Box, new Vector3(BodySize.X, LidHeight, BodySize.Z), lidBody, offset: new Vector3(0, LidHeight / 2, BodySize.Z / 2));
        // The lid's edge strip stands a centimetre proud of its front, so the two never share a plane.
        LevelBuilder.Look(lid, Shape.Box, new Vector3(BodySize.X + 0.02f, 0.05f, 0.11f), FacilityPalette.Metal, offset: new Vector3(0, LidHeight, BodySize.Z - 0.045f));

        // The glow of an unopened chest: a halo on the floor and a beacon above, in the door's colour.
        var bloom = level.Object("bloom", Vector3.Zero, chest);
        bloom.Transform.LocalPosition = Vector3.Zero;
        bloom.Transform.LocalRotation = Quaternion.Identity;
        LevelBuilder.Look(bloom, Shape.Box, new Vector3(BodySize.X + 0.5f, 0.02f, BodySize.Z + 0.5f), glow.WithAlpha(0.8f), glow, new Vector3(0, 0.012f, 0));
        LevelBuilder.Look(bloom, Shape.Sphere, new Vector3(0.22f), glow, glow, new Vector3(0, 1.35f, 0));
        LevelBuilder.Look(bloom, Shape.Cylinder, new Vector3(0.04f, 0.45f, 0.04f), glow, Dim(glow), new Vector3(0, 1.0f, 0));

        var manager = chest.AddComponent<ChestManager>();
        manager.doorType = doorType;
        manager.doorOpen = doorOpen;
        manager.chestLid = lid;
        manager.bloom = bloom;
        foreach (var item in EscapeItem.All)
            manager.DisplayTemplates[item.Index] = item.DisplayTemplate;
        return manager;
    }

    static GameObject BuildMap(World world)
    {
        var root = new GameObject(world, EscapeItem.Map.Name);
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.55f, 0.42f, 0.02f), new Color(0.85f, 0.78f, 0.58f), new Color(0.3f, 0.27f, 0.18f));
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.4f, 0.03f, 0.03f), new Color(0.7f, 0.1f, 0.1f), offset: new Vector3(0, 0.05f, 0.01f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f));
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.4f, 0.03f, 0.03f), new Color(0.7f, 0.1f, 0.1f), offset: new Vector3(0, 0.05f, 0.01f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f));
        LevelBuilder.Look(root, Shape.Cylinder, new Vector3(0.06f, 0.6f, 0.06f), new Color(0.6f, 0.5f, 0.35f), offset: new Vector3(0, 0.21f, 0), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        return root;
    }

    static GameObject BuildOilCan(World world)
    {
        var root = new GameObject(world, EscapeItem.Fuel.Name);
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.34f, 0.44f, 0.18f), new Color(0.85f, 0.15f, 0.1f), new Color(0.3f, 0.04f, 0.02f));
        LevelBuilder.Look(root, Shape.Cylinder, new Vector3(0.07f, 0.14f, 0.07f), new Color(0.9f, 0.8f, 0.2f), offset: new Vector3(0.1f, 0.28f, 0));
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.16f, 0.04f, 0.06f), FacilityPalette.Metal, offset: new Vector3(-0.06f, 0.25f, 0));
        return root;
    }

    static GameObject BuildGoldKey(World world)
    {
        var gold = new Color(1f, 0.8f, 0.2f);
        var shine = new Color(0.55f, 0.4f, 0.05f);
        var root = new GameObject(world, EscapeItem.VehicleKey.Name);
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.08f, 0.36f, 0.04f), gold, shine, new Vector3(0, -0.05f, 0));
        LevelBuilder.Look(root, Shape.Cylinder, new Vector3(0.22f, 0.05f, 0.22f), gold, shine, new Vector3(0, 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.1f, 0.04f, 0.04f), gold, shine, new Vector3(0.06f, -0.15f, 0));
        LevelBuilder.Look(root, Shape.Box, new Vector3(0.08f, 0.04f, 0.04f), gold, shine, new Vector3(0.05f, -0.07f, 0));
        return root;
    }

    static Color Darker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);

    static Color Dim(Color c) => new(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, c.A);
}
