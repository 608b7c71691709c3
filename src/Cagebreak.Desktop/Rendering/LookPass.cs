using System.Numerics;
using System.Runtime.CompilerServices;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Content.Level;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;
using Raylib_cs;
using GameColor = Cagebreak.Platform.Rendering.Color;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// What high graphics quality adds over the lit shapes, drawn after them in patterns that read the depth but never
/// write it: stripes across the facility's doorways, moving water, pools of light under the
/// lamps, the doors, the jail and the exit, contact shadows under characters, keys, chests and stones, and the signs
/// of what happens (the enemy's glow, a key's glow and sparkle, an open chest's glow while its item lies in it, the
/// exit's pulse once escape is possible, a hit's flash, a stun's stars, a stone's trail and dust, the puff of a
/// capture). Low quality skips the pass, which leaves the picture exactly as the lit shapes draw it.
/// </summary>
/// <remarks>
/// The floor's tiles and the walls' panels are not here: they cover most of the picture, and a software renderer
/// fills every pixel of a pass over them a second time (that second fill took about 7 ms of a 12 ms frame on two
/// threads). The scene's detailed shader draws them as it shades the floors and walls; see <see cref="LitShader"/>.
/// </remarks>
sealed class LookPass : IDisposable
{
    /// <summary>How far above the floor the spots lie, so the floor's own faces never tie with them.</summary>
    const float Lift = 0.025f;

    /// <summary>The facility's floor is flat and its marks lie up to 4 cm above it; the doorways' stripes lie among them.</summary>
    const float StripeHeight = 0.025f;

    /// <summary>How far out from its middle (of its radius) a contact shadow stays at full strength before it fades.</summary>
    const float ShadowCore = 0.45f;

    /// <summary>Just over the pool's water (its top lies 11 cm above the floor).</summary>
    const float WaterSurface = 0.12f;

    const float FlashSeconds = 0.45f;

    static readonly HashSet<string> characterTemplates =
        [AvatarTemplates.PlayerPrefab, AvatarTemplates.EnemyPrefab, AvatarTemplates.PlayerAI, AvatarTemplates.EnemyAI];

    static readonly GameColor black = new(0f, 0f, 0f);
    static readonly GameColor enemyGlow = new(1f, 0.12f, 0.08f);
    static readonly GameColor chestGlow = new(1f, 0.8f, 0.35f);
    static readonly GameColor dust = new(0.62f, 0.58f, 0.52f);
    static readonly GameColor puffColor = new(0.9f, 0.92f, 1f);
    static readonly GameColor star = new(1f, 0.9f, 0.3f);
    static readonly GameColor waterLight = new(0.55f, 0.85f, 1f);
    static readonly GameColor batGlint = new(1f, 0.85f, 0.6f);

    /// <summary>Survivors' own colours, clear of the enemy's red and of one another.</summary>
    static readonly GameColor[] survivorColors =
    [
        new(0.2f, 0.75f, 1f), new(1f, 0.6f, 0.1f), new(0.5f, 1f, 0.25f), new(0.8f, 0.45f, 1f),
        new(1f, 0.95f, 0.3f), new(1f, 0.5f, 0.75f), new(0.3f, 1f, 0.85f), new(0.95f, 0.95f, 0.95f),
    ];

    readonly GlowShader _shader = new();
    readonly PoolLights _poolLights = new();
    readonly List<PoolLights.Spot> _spots = [];
    readonly Mesh _quad;
    readonly Matrix4x4 _mirror;
    readonly LookEvents _events = new();

    readonly List<LightPool> _pools = [];
    readonly List<FloorStripes> _stripes = [];
    readonly List<Character> _characters = [];
    readonly List<(GameObject Object, GameColor Color)> _keys = [];
    readonly List<ChestManager> _chests = [];
    readonly List<GameObject> _stones = [];
    readonly Dictionary<PlayerHealth, float> _hitAt = [];
    readonly Dictionary<PlayerHealth, bool> _wasHit = [];
    readonly List<(int ViewId, GameObject Object)> _survivors = [];
    GameObject? _exit;
    FacilityRoot? _facility;

    readonly ConditionalWeakTable<MeshData, Tuple<Vector3, Vector3>> _rodEnds = [];
    Func<Renderer, Matrix4x4> _posed = static r => r.WorldMatrix;
    ViewVolume _volume;

    Vector3 _right;
    Vector3 _up;
    Vector3 _forward;
    float _now;

    public LookPass(Matrix4x4 mirror)
    {
        _mirror = mirror;
        _quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>Draw calls of the pass in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Draws the pass for <paramref name="world"/> seen from <paramref name="camera"/>, inside the scene's 3-D mode;
    /// <paramref name="posed"/> says where a renderer is drawn this frame, its pose included (the bat swings with the arm);
    /// what lies wholly outside <paramref name="volume"/> (in draw space) is not drawn.
    /// </summary>
    public void Draw(World world, Platform.Rendering.Camera camera, Func<Renderer, Matrix4x4> posed, ViewVolume volume)
    {
        (_posed, _volume) = (posed, volume);
        _now = (float)world.Clock.UnscaledTime;
        Gather(world);
        Track();

        var t = camera.Transform;
        (_right, _up, _forward) = (t.Right, t.Up, t.Forward);
        var lighting = world.Lighting;
        var fog = lighting.FogEnabled ? MathF.Max(lighting.FogDensity, 0f) : 0f;
        _shader.SetScene(Mirror(t.Position), fog, _now);
        var physics = world.Physics();
        DrawnLastFrame = 0;

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            Surfaces();
            Raylib.BeginBlendMode(BlendMode.Additive);
            try
            {
                Pools(Mirror(t.Position), fog);
                Light(physics);
            }
            finally
            {
                Raylib.EndBlendMode();
            }
            // Shadows darken what is lit, so they come after the light.
            Shadows(physics);
            Effects();
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    void Gather(World world)
    {
        _pools.Clear();
        _stripes.Clear();
        _characters.Clear();
        _keys.Clear();
        _chests.Clear();
        _stones.Clear();
        (_exit, _facility) = (null, null);
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy)
                continue;
            if (o.Tag == ThrowHitManager.StoneTag)
            {
                _stones.Add(o);
                continue;
            }
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case LightPool { Enabled: true } pool:
                        _pools.Add(pool);
                        break;
                    case FloorStripes { Enabled: true } stripes:
                        _stripes.Add(stripes);
                        break;
                    case Animator animator when o.GetComponent<NetworkView>() is { TemplateName: { } template } && characterTemplates.Contains(template):
                        _characters.Add(new Character(o, animator, template is AvatarTemplates.EnemyAI or AvatarTemplates.EnemyPrefab, o.GetComponent<PlayerHealth>()));
                        break;
                    case KeyType:
                        _keys.Add((o, o.GetComponent<Renderer>()?.Color.WithAlpha(1f) ?? GameColor.White));
                        break;
                    case ChestManager chest:
                        _chests.Add(chest);
                        break;
                    case ExitDoorManager:
                        _exit = o;
                        break;
                    case FacilityRoot root:
                        _facility = root;
                        break;
                }
            }
        }
    }

    /// <summary>Feeds the frame's survivors and stones to the events, and notes which survivor was just hit.</summary>
    void Track()
    {
        _events.BeginFrame(_now);
        foreach (var c in _characters)
        {
            if (c.Enemy)
                continue;
            _events.Survivor(c.Object, c.Object.Transform.Position);
            if (c.Health is { } health)
            {
                var hit = health.GotHit;
                if (hit && !_wasHit.GetValueOrDefault(health))
                    _hitAt[health] = _now;
                _wasHit[health] = hit;
            }
        }
        foreach (var stone in _stones)
            _events.Stone(stone, stone.Transform.Position);
        _events.EndFrame();
        // Colours go by the order of the survivors' network ids, which every client of the room sees alike.
        _survivors.Clear();
        foreach (var c in _characters)
        {
            if (!c.Enemy)
                _survivors.Add((c.Object.GetComponent<NetworkView>()?.ViewId ?? 0, c.Object));
        }
        _survivors.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
        if (_wasHit.Count > 4 * (_characters.Count + 8))
        {
            // Characters come and go over a session; forget the ones long gone.
            _wasHit.Clear();
            _hitAt.Clear();
        }
    }

    void Surfaces()
    {
        if (_facility?.Layout is not { } layout)
            return;
        foreach (var s in _stripes)
            FloorRect(s.Transform.Position with { Y = StripeHeight }, s.Size.X, s.Size.Y, GlowShader.Stripes, s.Color, 0.55f, default);
        var water = layout.Water.Bounds;
        Raylib.BeginBlendMode(BlendMode.Additive);
        FloorRect(water.Center with { Y = WaterSurface }, water.Size.X, water.Size.Z, GlowShader.Water, waterLight, 0.55f, default);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The level's pools of light on the floor, on the floor rather than on whatever stands under a lamp (the light
    /// reaches round a crate): they stand still, so their mesh is made again only when one changes.
    /// </summary>
    void Pools(Vector3 eye, float fog)
    {
        _spots.Clear();
        foreach (var pool in _pools)
        {
            var at = pool.Transform.Position;
            var c = pool.Color;
            _spots.Add(PoolLights.Spot.Of(new Vector2(-at.X, at.Z), pool.Radius, new Vector3(c.R, c.G, c.B), pool.Intensity, NearExit(at)));
        }
        _poolLights.Update(_spots);
        _poolLights.Draw(eye, fog, ExitPulse());
        DrawnLastFrame += 2;
    }

    void Light(PhysicsWorld physics)
    {
        foreach (var c in _characters)
        {
            if (!c.Enemy)
                continue;
            var beat = 0.1f * MathF.Sin(_now * 5f);
            Floor(Ground(physics, c.Object.Transform.Position), 1.4f, enemyGlow, 0.4f + beat);
            // A red aura behind the figure: its body hides the middle, so the glow rims its silhouette and bat.
            Billboard(c.Object.Transform.Position + new Vector3(0, 1.1f, 0), 1.3f, enemyGlow, 0.3f + beat);
            foreach (var r in c.Object.GetComponentsInChildren<Renderer>())
            {
                // Its eyes burn through the dark: a halo round each glowing part of the head.
                if (r.Bone == "Head" && r.Emission.R + r.Emission.G + r.Emission.B > 0.3f)
                    Billboard(r.Transform.TransformPoint(r.Offset) + (c.Object.Transform.Forward * 0.05f), 0.12f, enemyGlow, 0.8f + beat);
                else if (r.Bone == AvatarFigure.BatObject && r.Mesh is { Vertices.Length: > 1 } rod)
                    BatGlint(rod, _posed(r));
            }
        }
        for (var i = 0; i < _survivors.Count; i++)
        {
            // Each survivor's own colour in a ring round its feet, the same as the mark by its name.
            var o = _survivors[i].Object;
            FloorRect(Ground(physics, o.Transform.Position) + new Vector3(0, Lift, 0), 1.4f, 1.4f, GlowShader.Spot, SurvivorColor(i), 0.5f, new Vector2(0.85f, 0f));
        }
        foreach (var (o, color) in _keys)
        {
            var p = o.Transform.Position;
            Floor(Ground(physics, p), 0.9f, color, 0.35f + (0.15f * MathF.Sin(_now * 4f)));
            Sparkle(p, color, RuntimeHelpers.GetHashCode(o) & 0xff);
        }
        foreach (var chest in _chests)
        {
            // The glow says "something to take here" and goes out with the item.
            if (chest.isOpen && chest.hasItem)
            {
                var p = chest.Transform.Position;
                Floor(p, 1.6f, chestGlow, 0.45f + (0.15f * MathF.Sin(_now * 3f)));
                Billboard(p + new Vector3(0, 0.9f, 0), 0.9f, chestGlow, 0.35f);
            }
        }
        foreach (var c in _characters)
        {
            if (c.Health is { } health && _hitAt.TryGetValue(health, out var at) && _now - at < FlashSeconds)
            {
                // The hit flashes white round the survivor, bright enough to see across a room.
                var left = 1f - ((_now - at) / FlashSeconds);
                Billboard(c.Object.Transform.Position + new Vector3(0, 1f, 0), 1.1f, GameColor.White, 0.9f * left);
            }
        }
    }

    void Shadows(PhysicsWorld physics)
    {
        foreach (var c in _characters)
            Shadow(physics, c.Object.Transform.Position, 0.6f, 0.6f);
        foreach (var (o, _) in _keys)
            Shadow(physics, o.Transform.Position, 0.3f, 0.5f);
        foreach (var chest in _chests)
            Floor(chest.Transform.Position, 0.95f, black, 0.55f, ShadowCore);
        foreach (var stone in _stones)
            Shadow(physics, stone.Transform.Position, 0.16f, 0.55f);
    }

    void Effects()
    {
        // The names show through walls, and so do the marks beside them.
        Rlgl.DisableDepthTest();
        for (var i = 0; i < _survivors.Count; i++)
            NameMark(_survivors[i].Object, SurvivorColor(i));
        Rlgl.EnableDepthTest();
        foreach (var trail in _events.Trails)
        {
            for (var i = 1; i < trail.Count; i++)
            {
                var age = i / (float)LookEvents.TrailLength;
                Billboard(trail[^(i + 1)], 0.07f * (1f - (0.6f * age)), dust, 0.5f * (1f - age));
            }
        }
        foreach (var puff in _events.Puffs)
        {
            var age = Math.Clamp((_now - puff.Started) / LookEvents.PuffSeconds, 0f, 1f);
            var (size, color) = puff.Kind == PuffKind.Capture ? (1.6f, puffColor) : (0.7f, dust);
            Billboard(puff.At, size * (0.4f + (0.6f * age)), color, 0.75f * (1f - age), 0.35f + (0.5f * age));
        }
        foreach (var c in _characters)
        {
            // Stunned: stars circle over the head for as long as it staggers.
            if (!c.Enemy || c.Animator.CurrentStateName != AvatarAnimation.Hurt)
                continue;
            var head = c.Object.Transform.Position + new Vector3(0, 2.35f, 0);
            for (var i = 0; i < 5; i++)
            {
                var angle = (_now * 4f) + (i * MathF.Tau / 5f);
                Billboard(head + new Vector3(MathF.Cos(angle) * 0.35f, 0.05f * MathF.Sin(angle * 2f), MathF.Sin(angle) * 0.35f), 0.08f, star, 1f);
            }
        }
    }

    /// <summary>
    /// A pale halo along the bat, so it shows against the dark figure and the dark room alike; wider than the bat,
    /// whose own faces hide its middle.
    /// </summary>
    void BatGlint(MeshData rod, Matrix4x4 toWorld)
    {
        var ends = _rodEnds.GetValue(rod, static m => RodEnds(m.Vertices));
        var (handle, tip) = (Vector3.Transform(ends.Item1, toWorld), Vector3.Transform(ends.Item2, toWorld));
        for (var i = 1; i <= 4; i++)
            Billboard(Vector3.Lerp(handle, tip, i / 5f), 0.15f, batGlint, 0.3f, 0f, even: 0.35f);
    }

    /// <summary>Two vertices about as far apart as the rod's are: one at each end.</summary>
    static Tuple<Vector3, Vector3> RodEnds(Vector3[] vertices)
    {
        var (min, max) = (vertices[0], vertices[0]);
        foreach (var v in vertices)
            (min, max) = (Vector3.Min(min, v), Vector3.Max(max, v));
        var centre = (min + max) / 2;
        var one = vertices.MaxBy(v => Vector3.DistanceSquared(v, centre));
        return Tuple.Create(one, vertices.MaxBy(v => Vector3.DistanceSquared(v, one)));
    }

    static GameColor SurvivorColor(int index) => survivorColors[index % survivorColors.Length];

    /// <summary>A dot of the survivor's colour just left of the name over its head, while the name shows.</summary>
    void NameMark(GameObject survivor, GameColor color)
    {
        if (survivor.Transform.Find(AvatarTemplates.NameLabelObject)?.GameObject is not { ActiveInHierarchy: true } holder
            || holder.GetComponentInChildren<Label>() is not { IsActiveAndEnabled: true, Text.Length: > 0 } label)
            return;
        // The label's glyphs are about 0.13 m wide at its size; tags of rich text take no room.
        var shown = VisibleLength(label.Text);
        var at = holder.Transform.Position + (_up * NameMiddle) - (_right * ((shown * 0.065f) + 0.14f));
        Billboard(at, 0.075f, color, 1f, 0f, even: 0.7f);
    }

    /// <summary>Half the height of the name's canvas above its foot, in metres.</summary>
    const float NameMiddle = 0.17f;

    static int VisibleLength(string text)
    {
        var (count, inTag) = (0, false);
        foreach (var ch in text)
        {
            if (ch == '<')
                inTag = true;
            else if (ch == '>')
                inTag = false;
            else if (!inTag)
                count++;
        }
        return count;
    }

    /// <summary>How strong the exit's light is against its rest: it pulses once escape is possible (the door's outline marker is on).</summary>
    float ExitPulse() =>
        _exit?.GetComponent<OutlineMarker>() is { Enabled: true } ? 1.4f + (0.8f * MathF.Sin(_now * 4f)) : 1f;

    /// <summary>Whether a pool at <paramref name="at"/> is the exit's own light, which pulses.</summary>
    bool NearExit(Vector3 at) => _exit is not null && Vector3.Distance(at, _exit.Transform.Position) <= 3f;

    void Sparkle(Vector3 at, GameColor color, int seed)
    {
        // Three glints round the key, each flaring and fading on its own beat.
        for (var i = 0; i < 3; i++)
        {
            var phase = (_now * 1.3f) + (i * 2.1f) + (seed * 0.37f);
            var flare = MathF.Max(0f, MathF.Sin(phase * 3f));
            var angle = phase + (i * 2.094f);
            var p = at + new Vector3(MathF.Cos(angle) * 0.3f, 0.15f + (0.1f * MathF.Sin(phase * 2f)), MathF.Sin(angle) * 0.3f);
            Billboard(p, 0.09f, new GameColor(1f, 1f, 0.9f), flare * 0.9f);
        }
        Billboard(at, 0.35f, color, 0.25f);
    }

    void Shadow(PhysicsWorld physics, Vector3 at, float radius, float strength)
    {
        var floor = Ground(physics, at);
        // Fainter and wider the higher the object is above the floor.
        var height = MathF.Max(at.Y - floor.Y, 0f);
        var fade = Math.Clamp(1f - (height / 3f), 0f, 1f);
        if (fade > 0f)
            Floor(floor, radius * (1f + (height * 0.3f)), black, strength * fade, ShadowCore);
    }

    /// <summary>The floor under <paramref name="at"/>, or its own height when nothing is below within a few metres.</summary>
    static Vector3 Ground(PhysicsWorld physics, Vector3 at)
    {
        var from = at + new Vector3(0, 0.3f, 0);
        return physics.Raycast(from, -Vector3.UnitY, out var hit, 4f, Layers.GetMask("Default"), QueryTriggerInteraction.Ignore)
            ? hit.Point
            : at with { Y = 0f };
    }

    void Floor(Vector3 at, float radius, GameColor color, float strength, float even = 0f) =>
        FloorRect(at with { Y = at.Y + Lift }, 2f * radius, 2f * radius, GlowShader.Spot, color, strength, new Vector2(0f, even));

    void FloorRect(Vector3 centre, float sizeX, float sizeZ, int pattern, GameColor color, float strength, Vector2 form) =>
        Paint(new Matrix4x4(sizeX, 0, 0, 0, 0, 1, 0, 0, 0, 0, sizeZ, 0, centre.X, centre.Y, centre.Z, 1), pattern, color, strength, form);

    void Billboard(Vector3 at, float radius, GameColor color, float strength, float ring = 0f, float even = 0f)
    {
        var d = 2f * radius;
        var x = _right * d;
        var z = _up * d;
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, _forward.X, _forward.Y, _forward.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
        Paint(m, GlowShader.Spot, color, strength, new Vector2(ring, even));
    }

    void Paint(Matrix4x4 model, int pattern, GameColor color, float strength, Vector2 form)
    {
        if (strength <= 0.004f)
            return;
        var draw = model * _mirror;
        // The quad spans half a unit each way along its first and third axes.
        var reach = 0.5f * MathF.Sqrt(new Vector3(draw.M11, draw.M12, draw.M13).LengthSquared() + new Vector3(draw.M31, draw.M32, draw.M33).LengthSquared());
        if (!_volume.MayShow(draw.Translation, reach))
            return;
        _shader.Set(pattern, SceneRenderer.ToRay(color.WithAlpha(Math.Clamp(strength, 0f, 1f))), form);
        // raylib reads its matrices column by column; System.Numerics writes them row by row.
        Raylib.DrawMesh(_quad, _shader.Material, Matrix4x4.Transpose(draw));
        DrawnLastFrame++;
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Dispose()
    {
        Raylib.UnloadMesh(_quad);
        _shader.Dispose();
        _poolLights.Dispose();
    }

    readonly record struct Character(GameObject Object, Animator Animator, bool Enemy, PlayerHealth? Health);
}
