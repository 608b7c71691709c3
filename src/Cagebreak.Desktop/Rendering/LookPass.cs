using System.Numerics;
using System.Runtime.CompilerServices;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Content.Level;
using Cagebreak.Game.Match;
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
    /// <summary>
    /// How far above the floor the spots lie, so the floor's own faces never tie with them: over the highest of the
    /// marks laid on it (the jail's glowing stripes, whose tops lie at 4 cm). At 2.5 cm they lay exactly in the top
    /// of the jail's floor and the exit's mat, and showed there in stripes or not at all, by the rounding of depth.
    /// </summary>
    internal const float Lift = 0.045f;

    /// <summary>The signs on the floor lie over its marks too (up to 4 cm high: the exit's mat, the spawns), which would cut them.</summary>
    const float SignLift = 0.045f;

    /// <summary>
    /// The facility's floor is flat and its marks lie up to 4 cm above it; the doorways' stripes lie just over the
    /// highest of them, so they never tie with a mark they cross.
    /// </summary>
    internal const float StripeHeight = 0.045f;

    /// <summary>How far out from its middle (of its radius) a contact shadow stays at full strength before it fades.</summary>
    const float ShadowCore = 0.45f;

    /// <summary>Just over the pool's water (its top lies 11 cm above the floor).</summary>
    const float WaterSurface = 0.12f;

    const float FlashSeconds = 0.45f;

    /// <summary>From a stun star's middle to its points, in metres.</summary>
    const float StarSize = 0.18f;

    static readonly HashSet<string> characterTemplates =
        [AvatarTemplates.PlayerPrefab, AvatarTemplates.EnemyPrefab, AvatarTemplates.PlayerAI, AvatarTemplates.EnemyAI];

    static readonly GameColor black = new(0f, 0f, 0f);
    static readonly GameColor enemyGlow = new(1f, 0.12f, 0.08f);
    static readonly GameColor chestGlow = new(1f, 0.8f, 0.35f);
    static readonly GameColor dust = new(0.62f, 0.58f, 0.52f);

    /// <summary>A stone's trail: paler than the dust, so it shows against the dark walls it flies past.</summary>
    static readonly GameColor streak = new(0.85f, 0.85f, 0.8f);
    static readonly GameColor puffColor = new(0.9f, 0.92f, 1f);
    static readonly GameColor star = new(1f, 0.9f, 0.3f);
    static readonly GameColor waterLight = new(0.55f, 0.85f, 1f);
    static readonly GameColor batGlint = new(1f, 0.85f, 0.6f);
    static readonly GameColor glint = new(1f, 1f, 0.9f);
    static readonly GameColor hitBurst = new(1f, 0.97f, 0.75f);
    static readonly GameColor exitGlow = new(0.25f, 1f, 0.45f);

    /// <summary>Survivors' own colours, clear of the enemy's red and of one another.</summary>
    static readonly GameColor[] survivorColors =
    [
        new(0.2f, 0.75f, 1f), new(1f, 0.6f, 0.1f), new(0.5f, 1f, 0.25f), new(0.8f, 0.45f, 1f),
        new(1f, 0.95f, 0.3f), new(1f, 0.5f, 0.75f), new(0.3f, 1f, 0.85f), new(0.95f, 0.95f, 0.95f),
    ];

    readonly GlowShader _shader = new();
    readonly EffectProgram _program = new();

    /// <summary>The signs that add light (glows, rings, flashes, glints), drawn after the pools of light.</summary>
    readonly EffectBatch _glows;

    /// <summary>The signs laid over what is there (stars, trails, puffs), after the shadows.</summary>
    readonly EffectBatch _marks;

    /// <summary>The marks by the names, which show through walls as the names do.</summary>
    readonly EffectBatch _overlay;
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
    readonly Dictionary<Animator, float> _stunAt = [];
    readonly Dictionary<Animator, bool> _wasStunned = [];
    readonly List<(int ViewId, GameObject Object, bool Shown)> _survivors = [];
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
        (_glows, _marks, _overlay) = (new(_program), new(_program), new(_program));
    }

    /// <summary>Draw calls of the pass in the last frame (a batch of signs counts once).</summary>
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
        _program.SetScene(Mirror(t.Position), fog);
        var physics = world.Physics();
        DrawnLastFrame = 0;
        // A frame cut short (an exception) leaves its signs gathered; they are not the next frame's.
        _glows.Clear();
        _marks.Clear();
        _overlay.Clear();

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            Surfaces();
            Raylib.BeginBlendMode(BlendMode.Additive);
            try
            {
                Pools(Mirror(t.Position), fog);
            }
            finally
            {
                Raylib.EndBlendMode();
            }
            Signs(physics);
            Flush(_glows, BlendMode.Additive);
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
                        // A captured survivor is hidden while it is carried to the jail, and its signs with it.
                        var shown = o.Transform.Find("Body")?.GameObject.GetComponent<Renderer>() is not { Enabled: false };
                        _characters.Add(new Character(o, animator, template is AvatarTemplates.EnemyAI or AvatarTemplates.EnemyPrefab, o.GetComponent<PlayerHealth>(), shown));
                        break;
                    case KeyType:
                        // The key's colour is its parts' (the root draws nothing itself).
                        _keys.Add((o, o.GetComponentInChildren<Renderer>()?.Color.WithAlpha(1f) ?? GameColor.White));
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
            {
                // The stagger plays on every client (the stun flag is the owner's alone); the stun outlasts it.
                var stunned = c.Animator.CurrentStateName == AvatarAnimation.Hurt;
                if (stunned && !_wasStunned.GetValueOrDefault(c.Animator))
                    _stunAt[c.Animator] = _now;
                _wasStunned[c.Animator] = stunned;
                continue;
            }
            _events.Survivor(c.Object, c.Object.Transform.Position, c.Shown);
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
                _survivors.Add((c.Object.GetComponent<NetworkView>()?.ViewId ?? 0, c.Object, c.Shown));
        }
        _survivors.Sort(static (a, b) => a.ViewId.CompareTo(b.ViewId));
        if (_wasHit.Count + _wasStunned.Count > 4 * (_characters.Count + 8))
        {
            // Characters come and go over a session; forget the ones long gone.
            _wasHit.Clear();
            _hitAt.Clear();
            _wasStunned.Clear();
            _stunAt.Clear();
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

    /// <summary>What the characters, keys and chests show, in light: gathered into one batch and drawn at once.</summary>
    void Signs(PhysicsWorld physics)
    {
        foreach (var c in _characters)
        {
            if (!c.Enemy || !c.Shown)
                continue;
            var beat = 0.1f * MathF.Sin(_now * 5f);
            var feet = c.Object.Transform.Position;
            FloorGlow(_glows, Ground(physics, feet), 1.4f, enemyGlow, 0.4f + beat, default);
            // A red aura behind the figure: its body hides the middle, so the glow rims its silhouette and bat.
            // Drawn as tall as the figure and not much wider, since every pixel of it is blended.
            Facing(_glows, feet + new Vector3(0, 1.1f, 0), 0.8f, 1.3f, enemyGlow, 0.3f + beat, default);
            foreach (var r in c.Object.GetComponentsInChildren<Renderer>())
            {
                // Its eyes burn through the dark: a halo round each glowing part of the head.
                if (r.Bone == "Head" && r.Emission.R + r.Emission.G + r.Emission.B > 0.3f)
                    Facing(_glows, r.Transform.TransformPoint(r.Offset) + (c.Object.Transform.Forward * 0.05f), 0.12f, 0.12f, enemyGlow, 0.8f + beat, default);
                else if (r.Bone == AvatarFigure.BatObject && r.Mesh is { Vertices.Length: > 1 } rod)
                    BatGlint(rod, _posed(r));
            }
        }
        for (var i = 0; i < _survivors.Count; i++)
        {
            // Each survivor's own colour in a ring round its feet, the same as the mark by its name.
            var (_, o, shown) = _survivors[i];
            if (shown)
                FloorGlow(_glows, Ground(physics, o.Transform.Position), 0.7f, SurvivorColor(i), 0.5f, new Vector2(0.85f, 0f));
        }
        foreach (var (o, color) in _keys)
        {
            var p = o.Transform.Position;
            // Even under the key's own halo and fading beyond it, so the light shows round the halo's hard rim.
            FloorGlow(_glows, Ground(physics, p), 0.9f, color, 0.4f + (0.15f * MathF.Sin(_now * 4f)), new Vector2(0f, 0.4f));
            Sparkle(p, color, RuntimeHelpers.GetHashCode(o) & 0xff);
        }
        foreach (var chest in _chests)
        {
            if (ItemShows(chest))
            {
                // Warm light spills round the chest and rises out of it, a column seen from across a room.
                var p = chest.Transform.Position;
                var beat = 0.12f * MathF.Sin(_now * 3f);
                FloorGlow(_glows, p, 1.7f, chestGlow, 0.5f + beat, new Vector2(0f, 0.3f));
                Facing(_glows, p + new Vector3(0, 0.8f, 0), 0.8f, 0.6f, chestGlow, 0.45f + beat, default);
                if (Shows(p + new Vector3(0, 1.6f, 0), 1.6f))
                {
                    _column[0] = Mirror(p + new Vector3(0, 3.2f, 0));
                    _column[1] = Mirror(p + new Vector3(0, 0.5f, 0));
                    _glows.Ribbon(_column, Mirror(_forward), 0.45f, Ray(chestGlow, 0.4f + beat), fadeToStart: true);
                }
            }
        }
        ExitSign(physics);
        foreach (var c in _characters)
        {
            if (c.Health is { } health && _hitAt.TryGetValue(health, out var at) && _now - at < FlashSeconds)
            {
                // The hit flashes white round the survivor, and a burst of spikes grows out of it: a shape, not
                // only a brightness, so it reads across a room.
                var left = 1f - ((_now - at) / FlashSeconds);
                var chestHeight = c.Object.Transform.Position + new Vector3(0, 1.1f, 0);
                Facing(_glows, chestHeight, 1.1f, 1.1f, GameColor.White, 0.9f * left, default);
                var size = 0.5f + (0.8f * (1f - left));
                // Just in front of the figure, so its arms do not cut the spikes.
                var burst = chestHeight - (_forward * 0.35f);
                if (Shows(burst, size))
                    _glows.Star(Mirror(burst), Mirror(_right * size), Mirror(_up * size), 8, 0.35f, Ray(hitBurst, left));
            }
        }
    }

    /// <summary>
    /// The glow says "something to take here": the chest stands open with its item in it, not yet taken by the
    /// survivors, or the item still shows above it as it comes out.
    /// </summary>
    static bool ItemShows(ChestManager chest)
    {
        if (!chest.isOpen || !chest.hasItem || EscapeItem.ByNumber(chest.itemType) is not { } item)
            return false;
        if (chest.DisplayCopies[item.Index] is { IsDestroyed: false })
            return true;
        return MyGameManager.In(chest.World) is not { } match || !match.Holds(item);
    }

    void Shadows(PhysicsWorld physics)
    {
        foreach (var c in _characters)
        {
            // A survivor carried to the jail is out of sight, and so is its shadow.
            if (c.Shown)
                Shadow(physics, c.Object.Transform.Position, 0.6f, 0.6f);
        }
        foreach (var (o, _) in _keys)
            Shadow(physics, o.Transform.Position, 0.3f, 0.5f);
        foreach (var chest in _chests)
            Floor(chest.Transform.Position, 0.95f, black, 0.55f, ShadowCore);
        foreach (var stone in _stones)
            Shadow(physics, stone.Transform.Position, 0.16f, 0.55f);
    }

    void Effects()
    {
        foreach (var trail in _events.Trails)
            _marks.Ribbon(InDrawSpace(trail), Mirror(_forward), 0.07f, Ray(streak, 0.6f), fadeToStart: true);
        foreach (var puff in _events.Puffs)
        {
            var age = Math.Clamp((_now - puff.Started) / LookEvents.PuffSeconds, 0f, 1f);
            var (size, color) = puff.Kind == PuffKind.Capture ? (1.6f, puffColor) : (0.7f, dust);
            var r = size * (0.4f + (0.6f * age));
            Facing(_marks, puff.At, r, r, color, 0.75f * (1f - age), new Vector2(0.35f + (0.5f * age), 0f));
            // Clouds thrown out all round, the ring's lumps: a capture is seen as a burst from afar.
            var lumps = puff.Kind == PuffKind.Capture ? 8 : 5;
            for (var i = 0; i < lumps; i++)
            {
                // Each lump its own size, speed and way out, from the puff's start, so no two puffs look alike.
                var (a, b) = (Scatter(puff.Started, i), Scatter(puff.Started, i + 17));
                var angle = ((i + (0.6f * a)) * MathF.Tau / lumps) + (puff.Started * 7f);
                var reach = size * (0.2f + ((0.55f + (0.4f * b)) * age));
                var p = puff.At + (((_right * MathF.Cos(angle)) + (_up * (MathF.Sin(angle) + (0.6f * age)))) * reach);
                var lump = size * (0.1f + (0.08f * a) + (0.12f * age));
                Facing(_marks, p, lump, lump, color, 0.8f * (1f - (age * age)), new Vector2(0f, 0.35f));
            }
        }
        foreach (var c in _characters)
        {
            // Stunned: stars circle over the head for as long as the stun lasts.
            if (!c.Enemy || !_stunAt.TryGetValue(c.Animator, out var at) || _now - at >= EnemyHealth.StunSeconds)
                continue;
            // Large enough to make out at 15 m (about a dozen pixels each at 720 lines).
            var head = c.Object.Transform.Position + new Vector3(0, 2.45f, 0);
            for (var i = 0; i < 5; i++)
            {
                var angle = (_now * 4f) + (i * MathF.Tau / 5f);
                var p = head + new Vector3(MathF.Cos(angle) * 0.45f, 0.06f * MathF.Sin(angle * 2f), MathF.Sin(angle) * 0.45f);
                if (Shows(p, StarSize))
                    _marks.Star(Mirror(p), Mirror(_right * StarSize), Mirror(_up * StarSize), 5, 0.45f, Ray(star, 1f));
            }
        }
        Flush(_marks, BlendMode.Alpha);
        // The names show through walls, and so do the marks beside them.
        for (var i = 0; i < _survivors.Count; i++)
        {
            if (_survivors[i].Shown)
                NameMark(_survivors[i].Object, SurvivorColor(i));
        }
        Rlgl.DisableDepthTest();
        try
        {
            Flush(_overlay, BlendMode.Alpha);
        }
        finally
        {
            Rlgl.EnableDepthTest();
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
        if (!Shows((handle + tip) / 2, Vector3.Distance(handle, tip)))
            return;
        _bat[0] = Mirror(handle);
        _bat[1] = Mirror(tip);
        // Even across most of its width: the bat's own faces hide the middle, where a soft halo is brightest.
        _glows.Ribbon(_bat, Mirror(_forward), 0.12f, Ray(batGlint, 0.45f), fadeToStart: false, new Vector2(0f, 0.5f));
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

    /// <summary>A number from 0 to 1 that stays the same for the same puff and lump.</summary>
    static float Scatter(float started, int lump)
    {
        var h = (uint)BitConverter.SingleToInt32Bits(started) * 2654435761u ^ ((uint)lump * 40503u);
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xffff) / 65535f;
    }

    static GameColor SurvivorColor(int index) => survivorColors[index % survivorColors.Length];

    readonly Vector3[] _bat = new Vector3[2];
    readonly Vector3[] _column = new Vector3[2];
    readonly List<Vector3> _trail = [];

    /// <summary>A trail's points in draw space.</summary>
    List<Vector3> InDrawSpace(IReadOnlyList<Vector3> points)
    {
        _trail.Clear();
        foreach (var p in points)
            _trail.Add(Mirror(p));
        return _trail;
    }

    /// <summary>A dot of the survivor's colour just left of the name over its head, while the name shows.</summary>
    void NameMark(GameObject survivor, GameColor color)
    {
        if (survivor.Transform.Find(AvatarTemplates.NameLabelObject)?.GameObject is not { ActiveInHierarchy: true } holder
            || holder.GetComponentInChildren<Label>() is not { IsActiveAndEnabled: true, Text.Length: > 0 } label)
            return;
        // The label's glyphs are about 0.13 m wide at its size; tags of rich text take no room.
        var shown = VisibleLength(label.Text);
        var at = holder.Transform.Position + (_up * NameMiddle) - (_right * ((shown * 0.065f) + 0.14f));
        Facing(_overlay, at, 0.075f, 0.075f, color, 1f, new Vector2(0f, 0.7f));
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

    /// <summary>
    /// Once escape is possible the doorway itself glows and throws a pulse of green into the room: the door is what
    /// is seen of the exit down a corridor or over crates, where the pool on its floor is not.
    /// </summary>
    void ExitSign(PhysicsWorld physics)
    {
        if (_exit?.GetComponent<OutlineMarker>() is not { Enabled: true })
            return;
        var door = _exit.Transform.Position;
        // The door stands in an outer wall, square to one of its own axes; the room is on the side of the
        // facility's middle.
        var toMiddle = -(door with { Y = 0 });
        var (right, forward) = (_exit.Transform.Right with { Y = 0 }, _exit.Transform.Forward with { Y = 0 });
        var inward = MathF.Abs(Vector3.Dot(right, toMiddle)) >= MathF.Abs(Vector3.Dot(forward, toMiddle)) ? right : forward;
        inward = Vector3.Normalize(Vector3.Dot(inward, toMiddle) >= 0 ? inward : -inward);
        var beat = (ExitPulse() - 0.6f) / 1.6f;
        // Upright just in front of the leaves: a sign facing the camera would lean into the door seen from above.
        var glow = door + (inward * 0.3f) + new Vector3(0, 1.3f, 0);
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, inward));
        if (Shows(glow, 1.5f))
            _glows.Disc(Mirror(glow), Mirror(across * 1.1f), new Vector3(0, 1.4f, 0), Ray(exitGlow, 0.15f + (0.45f * beat)), new Vector2(0f, 0.25f));
        FloorGlow(_glows, Ground(physics, door + (inward * 1.4f)), 1.8f, exitGlow, 0.1f + (0.4f * beat), new Vector2(0f, 0.2f));
    }

    void Sparkle(Vector3 at, GameColor color, int seed)
    {
        // Three glints climb the key's beam, each flaring and fading on its own beat; above the key's halo, which
        // is drawn after the pass and would dull them nearer the floor.
        for (var i = 0; i < 3; i++)
        {
            var phase = (_now * 1.3f) + (i * 2.1f) + (seed * 0.37f);
            var flare = MathF.Max(0f, MathF.Sin(phase * 3f));
            var angle = phase + (i * 2.094f);
            var climb = ((_now * 0.5f) + (i / 3f) + (seed * 0.013f)) % 1f;
            var p = at + new Vector3(MathF.Cos(angle) * 0.22f, 0.35f + (1.1f * climb), MathF.Sin(angle) * 0.22f);
            var size = 0.06f + (0.12f * flare);
            if (flare > 0.05f && Shows(p, size))
                _glows.Star(Mirror(p), Mirror(_right * size), Mirror(_up * size), 4, 0.25f, Ray(glint, flare));
        }
        Facing(_glows, at, 0.35f, 0.35f, color, 0.25f, default);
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

    /// <summary>A round sign lying on the floor at <paramref name="at"/>, gathered into <paramref name="batch"/>.</summary>
    void FloorGlow(EffectBatch batch, Vector3 at, float radius, GameColor color, float strength, Vector2 form)
    {
        var centre = at with { Y = at.Y + SignLift };
        if (strength > 0.004f && Shows(centre, radius * 1.1f))
            batch.Disc(Mirror(centre), new Vector3(-radius, 0, 0), new Vector3(0, 0, radius), Ray(color, strength), form);
    }

    /// <summary>A round sign facing the camera, <paramref name="across"/> and <paramref name="high"/> metres from its middle to its rim.</summary>
    void Facing(EffectBatch batch, Vector3 at, float across, float high, GameColor color, float strength, Vector2 form)
    {
        if (strength > 0.004f && Shows(at, MathF.Max(across, high) * 1.1f))
            batch.Disc(Mirror(at), Mirror(_right * across), Mirror(_up * high), Ray(color, strength), form);
    }

    /// <summary>Whether a sign round <paramref name="at"/> (the game's axes) may show in the picture.</summary>
    bool Shows(Vector3 at, float reach) => _volume.MayShow(Mirror(at), reach);

    static Raylib_cs.Color Ray(GameColor color, float strength) => SceneRenderer.ToRay(color.WithAlpha(Math.Clamp(strength, 0f, 1f)));

    void Flush(EffectBatch batch, BlendMode blend)
    {
        if (batch.Count == 0)
            return;
        batch.Draw(blend);
        DrawnLastFrame++;
    }

    void Floor(Vector3 at, float radius, GameColor color, float strength, float even = 0f) =>
        FloorRect(at with { Y = at.Y + Lift }, 2f * radius, 2f * radius, GlowShader.Spot, color, strength, new Vector2(0f, even));

    void FloorRect(Vector3 centre, float sizeX, float sizeZ, int pattern, GameColor color, float strength, Vector2 form) =>
        Paint(new Matrix4x4(sizeX, 0, 0, 0, 0, 1, 0, 0, 0, 0, sizeZ, 0, centre.X, centre.Y, centre.Z, 1), pattern, color, strength, form);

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
        _glows.Dispose();
        _marks.Dispose();
        _overlay.Dispose();
        _program.Dispose();
    }

    readonly record struct Character(GameObject Object, Animator Animator, bool Enemy, PlayerHealth? Health, bool Shown);
}
