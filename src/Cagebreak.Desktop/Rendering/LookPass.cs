using System.Numerics;
using System.Runtime.CompilerServices;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Raylib_cs;
using GameColor = Cagebreak.Platform.Rendering.Color;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// What high graphics quality adds over the lit shapes, drawn after them as soft spots that read the depth but
/// never write it: pools of light under the lamps and the jail's and the exit's own light, contact shadows under
/// characters, keys, chests and stones, and the small signs of what happens (a key's glow and sparkle, an open
/// chest's glow while its item lies in it, the exit's pulse once escape is possible, the enemy's red glow, a
/// stone's trail and the dust where it lands, the puff where a captured survivor vanishes and reappears).
/// Low quality skips the pass, which leaves the picture exactly as the lit shapes draw it.
/// </summary>
sealed class LookPass : IDisposable
{
    /// <summary>How far above the floor the spots lie, so the floor's own faces never tie with them.</summary>
    const float Lift = 0.025f;

    /// <summary>
    /// The facility's floor is flat; its marks lie up to 4 cm above it. Pools of light lie just above the marks,
    /// on the floor rather than on whatever stands under a lamp, since the light reaches round a crate.
    /// </summary>
    const float PoolHeight = 0.025f;

    /// <summary>A capture moves a survivor farther than this in one frame (to the jail, or back out).</summary>
    const float JumpDistance = 3f;

    /// <summary>How far out from its middle (of its radius) a contact shadow stays at full strength before it fades.</summary>
    const float ShadowCore = 0.45f;

    const float PuffSeconds = 0.7f;
    const int TrailLength = 8;

    static readonly HashSet<string> characterTemplates =
        [AvatarTemplates.PlayerPrefab, AvatarTemplates.EnemyPrefab, AvatarTemplates.PlayerAI, AvatarTemplates.EnemyAI];

    static readonly GameColor enemyGlow = new(1f, 0.12f, 0.08f);
    static readonly GameColor chestGlow = new(1f, 0.8f, 0.35f);
    static readonly GameColor dust = new(0.62f, 0.58f, 0.52f);

    readonly GlowShader _shader = new();
    readonly Mesh _quad;
    readonly Matrix4x4 _mirror;

    readonly List<LightPool> _pools = [];
    readonly List<(GameObject Object, bool Enemy)> _characters = [];
    readonly List<(GameObject Object, GameColor Color)> _keys = [];
    readonly List<ChestManager> _chests = [];
    readonly List<GameObject> _stones = [];
    GameObject? _exit;

    readonly Dictionary<GameObject, Vector3> _lastCharacter = [];
    readonly Dictionary<GameObject, StoneTrack> _lastStone = [];
    readonly List<Puff> _puffs = [];
    readonly HashSet<GameObject> _seen = [];

    Vector3 _right;
    Vector3 _up;
    Vector3 _forward;

    public LookPass(Matrix4x4 mirror)
    {
        _mirror = mirror;
        _quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>Spots drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draws the pass for <paramref name="world"/> seen from <paramref name="camera"/>, inside the scene's 3-D mode.</summary>
    public void Draw(World world, Platform.Rendering.Camera camera)
    {
        var now = (float)world.Clock.UnscaledTime;
        Gather(world);
        Track(now);

        var t = camera.Transform;
        (_right, _up, _forward) = (t.Right, t.Up, t.Forward);
        var lighting = world.Lighting;
        _shader.SetScene(Mirror(t.Position), lighting.FogEnabled ? MathF.Max(lighting.FogDensity, 0f) : 0f);
        var physics = world.Physics();
        DrawnLastFrame = 0;

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        try
        {
            foreach (var pool in _pools)
                Floor(pool.Transform.Position with { Y = PoolHeight }, pool.Radius, pool.Color, pool.Intensity * ExitPulse(pool, now));
            foreach (var (o, enemy) in _characters)
            {
                if (!enemy)
                    continue;
                var beat = 0.1f * MathF.Sin(now * 5f);
                Floor(Ground(physics, o.Transform.Position), 1.4f, enemyGlow, 0.4f + beat);
                // Its eyes burn through the dark: a halo round each glowing part of the head.
                foreach (var c in o.GetComponentsInChildren<Renderer>())
                {
                    if (c.Bone == "Head" && c.Emission.R + c.Emission.G + c.Emission.B > 0.3f)
                        Billboard(c.Transform.TransformPoint(c.Offset) + (o.Transform.Forward * 0.05f), 0.12f, enemyGlow, 0.8f + beat, 0f);
                }
            }
            foreach (var (o, color) in _keys)
            {
                var p = o.Transform.Position;
                Floor(Ground(physics, p), 0.9f, color, 0.35f + (0.15f * MathF.Sin(now * 4f)));
                Sparkle(p, color, now, RuntimeHelpers.GetHashCode(o) & 0xff);
            }
            foreach (var chest in _chests)
            {
                // The glow says "something to take here" and goes out with the item.
                if (chest.isOpen && chest.hasItem)
                {
                    var p = chest.Transform.Position;
                    Floor(p, 1.6f, chestGlow, 0.45f + (0.15f * MathF.Sin(now * 3f)));
                    Billboard(p + new Vector3(0, 0.9f, 0), 0.9f, chestGlow, 0.35f, 0f);
                }
            }
        }
        finally
        {
            Raylib.EndBlendMode();
        }

        // Shadows darken what is lit, so they come after the light.
        var black = new GameColor(0f, 0f, 0f);
        foreach (var (o, _) in _characters)
            Shadow(physics, o.Transform.Position, 0.6f, 0.6f, black);
        foreach (var (o, _) in _keys)
            Shadow(physics, o.Transform.Position, 0.3f, 0.5f, black);
        foreach (var chest in _chests)
            Floor(chest.Transform.Position, 0.95f, black, 0.55f, ShadowCore);
        foreach (var stone in _stones)
            Shadow(physics, stone.Transform.Position, 0.16f, 0.55f, black);

        foreach (var track in _lastStone.Values)
        {
            for (var i = 1; i < track.Trail.Count; i++)
            {
                var age = i / (float)TrailLength;
                Billboard(track.Trail[^(i + 1)], 0.07f * (1f - (0.6f * age)), dust, 0.5f * (1f - age), 0f);
            }
        }
        foreach (var puff in _puffs)
        {
            var age = Math.Clamp((now - puff.Started) / PuffSeconds, 0f, 1f);
            Billboard(puff.At, puff.Size * (0.4f + (0.6f * age)), puff.Color, 0.75f * (1f - age), 0.35f + (0.5f * age));
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void Gather(World world)
    {
        _pools.Clear();
        _characters.Clear();
        _keys.Clear();
        _chests.Clear();
        _stones.Clear();
        _exit = null;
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
                    case Animator when o.GetComponent<NetworkView>() is { TemplateName: { } template } && characterTemplates.Contains(template):
                        _characters.Add((o, template is AvatarTemplates.EnemyAI or AvatarTemplates.EnemyPrefab));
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
                }
            }
        }
    }

    /// <summary>Follows characters and stones from frame to frame, to start a puff where one vanishes or lands.</summary>
    void Track(float now)
    {
        _puffs.RemoveAll(p => now - p.Started > PuffSeconds);
        var puff = new GameColor(0.9f, 0.92f, 1f);
        _seen.Clear();
        foreach (var (o, enemy) in _characters)
        {
            _seen.Add(o);
            var p = o.Transform.Position;
            if (!enemy && _lastCharacter.TryGetValue(o, out var last) && Vector3.Distance(last, p) > JumpDistance)
            {
                _puffs.Add(new Puff(last + new Vector3(0, 1f, 0), now, 1.6f, puff));
                _puffs.Add(new Puff(p + new Vector3(0, 1f, 0), now, 1.6f, puff));
            }
            _lastCharacter[o] = p;
        }
        foreach (var gone in _lastCharacter.Keys.Where(k => !_seen.Contains(k)).ToList())
        {
            // A survivor who leaves the picture at once (caught, escaped, left) goes in a puff.
            _puffs.Add(new Puff(_lastCharacter[gone] + new Vector3(0, 1f, 0), now, 1.6f, puff));
            _lastCharacter.Remove(gone);
        }

        _seen.Clear();
        foreach (var stone in _stones)
        {
            _seen.Add(stone);
            if (!_lastStone.TryGetValue(stone, out var track))
                _lastStone[stone] = track = new StoneTrack();
            var p = stone.Transform.Position;
            var speed = track.Trail.Count > 0 ? Vector3.Distance(track.Trail[^1], p) : 0f;
            track.Trail.Add(p);
            if (track.Trail.Count > TrailLength)
                track.Trail.RemoveAt(0);
            // Landing: it was flying and all but stopped.
            if (track.Flying && speed < 0.01f)
            {
                _puffs.Add(new Puff(p + new Vector3(0, 0.1f, 0), now, 0.7f, dust));
                track.Flying = false;
            }
            else if (speed > 0.05f)
            {
                track.Flying = true;
            }
        }
        foreach (var gone in _lastStone.Keys.Where(k => !_seen.Contains(k)).ToList())
        {
            if (_lastStone[gone] is { Flying: true, Trail.Count: > 0 } flying)
                _puffs.Add(new Puff(flying.Trail[^1] + new Vector3(0, 0.1f, 0), now, 0.7f, dust));
            _lastStone.Remove(gone);
        }
    }

    float ExitPulse(LightPool pool, float now)
    {
        if (_exit is null || _exit.GetComponent<OutlineMarker>() is not { Enabled: true })
            return 1f;
        if (Vector3.Distance(pool.Transform.Position, _exit.Transform.Position) > 3f)
            return 1f;
        return 1.4f + (0.8f * MathF.Sin(now * 4f));
    }

    void Sparkle(Vector3 at, GameColor color, float now, int seed)
    {
        // Three glints round the key, each flaring and fading on its own beat.
        for (var i = 0; i < 3; i++)
        {
            var phase = (now * 1.3f) + (i * 2.1f) + (seed * 0.37f);
            var flare = MathF.Max(0f, MathF.Sin(phase * 3f));
            var angle = phase + (i * 2.094f);
            var p = at + new Vector3(MathF.Cos(angle) * 0.3f, 0.15f + (0.1f * MathF.Sin(phase * 2f)), MathF.Sin(angle) * 0.3f);
            Billboard(p, 0.09f, new GameColor(1f, 1f, 0.9f), flare * 0.9f, 0f);
        }
        Billboard(at, 0.35f, color, 0.25f, 0f);
    }

    void Shadow(PhysicsWorld physics, Vector3 at, float radius, float strength, GameColor color)
    {
        var floor = Ground(physics, at);
        // Fainter and wider the higher the object is above the floor.
        var height = MathF.Max(at.Y - floor.Y, 0f);
        var fade = Math.Clamp(1f - (height / 3f), 0f, 1f);
        if (fade > 0f)
            Floor(floor, radius * (1f + (height * 0.3f)), color, strength * fade, ShadowCore);
    }

    /// <summary>The floor under <paramref name="at"/>, or its own height when nothing is below within a few metres.</summary>
    static Vector3 Ground(PhysicsWorld physics, Vector3 at)
    {
        var from = at + new Vector3(0, 0.3f, 0);
        return physics.Raycast(from, -Vector3.UnitY, out var hit, 4f, Layers.GetMask("Default"), QueryTriggerInteraction.Ignore)
            ? hit.Point
            : at with { Y = 0f };
    }

    void Floor(Vector3 at, float radius, GameColor color, float strength, float even = 0f)
    {
        var d = 2f * radius;
        var m = new Matrix4x4(d, 0, 0, 0, 0, 1, 0, 0, 0, 0, d, 0, at.X, at.Y + Lift, at.Z, 1);
        Spot(m, color, strength, 0f, even);
    }

    void Billboard(Vector3 at, float radius, GameColor color, float strength, float ring)
    {
        var d = 2f * radius;
        var x = _right * d;
        var z = _up * d;
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, _forward.X, _forward.Y, _forward.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
        Spot(m, color, strength, ring, 0f);
    }

    void Spot(Matrix4x4 model, GameColor color, float strength, float ring, float even)
    {
        if (strength <= 0.004f)
            return;
        _shader.SetSpot(SceneRenderer.ToRay(color.WithAlpha(Math.Clamp(strength, 0f, 1f))), ring, even);
        // raylib reads its matrices column by column; System.Numerics writes them row by row.
        Raylib.DrawMesh(_quad, _shader.Material, Matrix4x4.Transpose(model * _mirror));
        DrawnLastFrame++;
    }

    static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Dispose()
    {
        Raylib.UnloadMesh(_quad);
        _shader.Dispose();
    }

    sealed class StoneTrack
    {
        public readonly List<Vector3> Trail = [];
        public bool Flying;
    }

    readonly record struct Puff(Vector3 At, float Started, float Size, GameColor Color);
}
