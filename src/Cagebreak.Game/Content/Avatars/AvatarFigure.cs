using System.Numerics;
using Cagebreak.Game.Content.Combat;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Avatars;

/// <summary>
/// The low-poly body of a character: a torso, a head, two arms and two legs, each a renderer that names its
/// bone so the animator's state poses it, and for the enemy a bat in the right hand.
/// </summary>
public static class AvatarFigure
{
    public const string BatObject = "Bat";

    /// <summary>Builds the body parts under <paramref name="root"/>, whose position is the figure's feet.</summary>
    public static void Build(GameObject root, AvatarLook look, bool enemy)
    {
        var s = look.Scale;
        var legLength = 0.82f * s;
        var torsoHeight = 0.62f * s;
        var hips = legLength;
        var shoulders = hips + torsoHeight;
        var broad = enemy ? 1.12f : 1f;

        Part(root, "Body", Shape.Box, new Vector3(0.46f * s * broad, torsoHeight, 0.26f * s), new Vector3(0, hips + (torsoHeight / 2), 0), look.Shirt, look.Glow);
        var headSize = 0.3f * s;
        var headCentre = shoulders + 0.05f * s + (headSize / 2);
        Part(root, "Head", Shape.Sphere, new Vector3(headSize), new Vector3(0, headCentre, 0), look.Skin, look.Glow * 0.5f);
        // Eyes and headwear move with the head.
        var eyeZ = headSize * 0.45f;
        Part(root, "Head", Shape.Box, new Vector3(0.05f * s, 0.05f * s, 0.03f * s), new Vector3(-0.065f * s, headCentre + (0.02f * s), eyeZ), look.Eyes, enemy ? 1f : 0f);
        Part(root, "Head", Shape.Box, new Vector3(0.05f * s, 0.05f * s, 0.03f * s), new Vector3(0.065f * s, headCentre + (0.02f * s), eyeZ), look.Eyes, enemy ? 1f : 0f);
        if (enemy)
        {
            // A mask's ridge and two stubby horns.
            Part(root, "Head", Shape.Box, new Vector3(0.22f * s, 0.05f * s, 0.05f * s), new Vector3(0, headCentre + (0.08f * s), eyeZ * 0.95f), look.Shirt, look.Glow);
            Part(root, "Head", Shape.Cone, new Vector3(0.07f * s, 0.14f * s, 0.07f * s), new Vector3(-0.1f * s, headCentre + (0.16f * s), 0), look.Accent);
            Part(root, "Head", Shape.Cone, new Vector3(0.07f * s, 0.14f * s, 0.07f * s), new Vector3(0.1f * s, headCentre + (0.16f * s), 0), look.Accent);
        }
        else
        {
            // A cap with a peak over the eyes.
            Part(root, "Head", Shape.Cylinder, new Vector3(headSize * 1.02f, 0.08f * s, headSize * 1.02f), new Vector3(0, headCentre + (headSize * 0.38f), 0), look.Accent);
            Part(root, "Head", Shape.Box, new Vector3(0.2f * s, 0.025f * s, 0.12f * s), new Vector3(0, headCentre + (headSize * 0.32f), headSize * 0.52f), look.Accent);
        }

        var armLength = 0.62f * s;
        var armX = (0.23f * broad * s) + (0.08f * s);
        var armCentre = shoulders - (armLength / 2) - (0.02f * s);
        Part(root, "LeftArm", Shape.Capsule, new Vector3(0.13f * s * broad, armLength, 0.13f * s * broad), new Vector3(-armX, armCentre, 0), look.Shirt, look.Glow);
        Part(root, "RightArm", Shape.Capsule, new Vector3(0.13f * s * broad, armLength, 0.13f * s * broad), new Vector3(armX, armCentre, 0), look.Shirt, look.Glow);

        var legX = 0.12f * s * broad;
        Part(root, "LeftLeg", Shape.Capsule, new Vector3(0.17f * s, legLength, 0.17f * s), new Vector3(-legX, legLength / 2, 0), look.Trousers, look.Glow * 0.5f);
        Part(root, "RightLeg", Shape.Capsule, new Vector3(0.17f * s, legLength, 0.17f * s), new Vector3(legX, legLength / 2, 0), look.Trousers, look.Glow * 0.5f);

        if (enemy)
            Bat(root, look, shoulderY: armCentre + (armLength / 2), armX, armLength);
    }

    /// <summary>
    /// The bat: a trigger volume in front of the enemy that covers the swing, and a mesh held in the right hand.
    /// The mesh's shape is laid out so its joint is the shoulder, so the pose swings the bat with the arm.
    /// </summary>
    static void Bat(GameObject root, AvatarLook look, float shoulderY, float armX, float armLength)
    {
        var s = look.Scale;
        var bat = root.CreateChild(BatObject);
        bat.Tag = root.Tag;
        bat.Layer = root.Layer;
        bat.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(armX * 0.5f, shoulderY - (0.2f * s), 0.65f * s),
            Size = new Vector3(0.9f * s, 1.3f * s, 1.0f * s),
        });
        // The knock of a landed hit comes from the bat itself.
        bat.AddComponent(new AudioSource { Clip = CombatSounds.BatHit(), SpatialBlend = 1, MaxDistance = 40 });

        // Shape space: the joint (top face middle) is the shoulder; the hand sits an arm's length below it.
        var hand = new Vector3(0, -armLength / 2, 0);
        var tip = hand + (Vector3.Normalize(new Vector3(0, 0.35f, 1f)) * (0.85f * s));
        var handle = hand + (Vector3.Normalize(new Vector3(0, 0.35f, 1f)) * (-0.08f * s));
        bat.AddComponent(new Renderer
        {
            Shape = Shape.Mesh,
            Mesh = TaperedRod(handle, tip, 0.025f * s, 0.05f * s),
            Size = new Vector3(0.1f * s, armLength, 0.1f * s),
            Offset = new Vector3(armX, shoulderY - (armLength / 2), 0),
            Color = look.Accent,
            Bone = BatObject,
        });
    }

    static void Part(GameObject root, string bone, Shape shape, Vector3 size, Vector3 centre, Color color, float glow = 0f)
    {
        var part = root.CreateChild(bone);
        part.Tag = root.Tag;
        part.Layer = root.Layer;
        part.AddComponent(new Renderer
        {
            Shape = shape,
            Size = size,
            Offset = centre,
            Color = color,
            Emission = glow > 0 ? new Color(color.R * glow, color.G * glow, color.B * glow) : Color.Black,
            Bone = bone,
        });
    }

    /// <summary>A square rod from <paramref name="from"/> to <paramref name="to"/>, thickening from one half-width to the other.</summary>
    internal static MeshData TaperedRod(Vector3 from, Vector3 to, float fromHalf, float toHalf)
    {
        var axis = Vector3.Normalize(to - from);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY, axis));
        var up = Vector3.Cross(axis, side);
        Vector3 Corner(Vector3 centre, float half, int i) => centre + (((i & 1) == 0 ? -half : half) * side) + (((i & 2) == 0 ? -half : half) * up);

        var ring0 = new[] { Corner(from, fromHalf, 0), Corner(from, fromHalf, 1), Corner(from, fromHalf, 3), Corner(from, fromHalf, 2) };
        var ring1 = new[] { Corner(to, toHalf, 0), Corner(to, toHalf, 1), Corner(to, toHalf, 3), Corner(to, toHalf, 2) };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : outward;
            // Wound so the normal points away from the rod.
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, d) = (d, b);
                n = -n;
            }
            var at = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([at, at + 1, at + 2, at, at + 2, at + 3]);
        }
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            var mid = ((ring0[i] + ring0[j] + ring1[i] + ring1[j]) / 4) - ((from + to) / 2);
            Quad(ring0[i], ring0[j], ring1[j], ring1[i], mid);
        }
        Quad(ring0[0], ring0[1], ring0[2], ring0[3], -axis);
        Quad(ring1[0], ring1[1], ring1[2], ring1[3], axis);
        return new MeshData([.. vertices], [.. normals], [.. indices]);
    }
}
