using System.Numerics;
using Cagebreak.Desktop.Rendering;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class ShapeGeometryTests
{
    [Theory]
    [InlineData(0.8f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.1f, 3f)]
    public void A_capsule_has_its_size_and_every_triangle_faces_outwards(float diameter, float height)
    {
        var mesh = ShapeGeometry.Capsule(diameter, height);
        var min = mesh.Vertices.Aggregate(Vector3.Min);
        var max = mesh.Vertices.Aggregate(Vector3.Max);
        // Shorter than wide, it is a ball of the diameter.
        var expectedHeight = MathF.Max(height, diameter);
        Assert.Equal(diameter, max.X - min.X, 3);
        Assert.Equal(diameter, max.Z - min.Z, 3);
        Assert.Equal(expectedHeight, max.Y - min.Y, 3);
        Assert.Equal(0f, (min.Y + max.Y) / 2f, 4);

        var radius = diameter / 2f;
        var half = MathF.Max(0f, (height / 2f) - radius);
        var i = mesh.Indices;
        for (var t = 0; t < i.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[i[t]], mesh.Vertices[i[t + 1]], mesh.Vertices[i[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f)
                continue; // the slivers that meet at a pole
            var centre = (a + b + c) / 3f;
            // Outwards from the capsule's axis segment, whichever part (cap or side) the triangle lies on.
            var axis = new Vector3(0f, Math.Clamp(centre.Y, -half, half), 0f);
            Assert.True(Vector3.Dot(face, centre - axis) > 0f, $"triangle {t / 3} faces inwards");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.True(ShapeGeometry.WindsWithNormals(mesh));
    }

    [Theory]
    [InlineData("cylinder", 0.5f)]
    [InlineData("cone", 0f)]
    public void A_cylinder_and_a_cone_stand_on_the_origin_a_unit_tall_and_face_outwards(string shape, float topRadius)
    {
        var mesh = shape == "cone" ? ShapeGeometry.Cone() : ShapeGeometry.Cylinder();
        var min = mesh.Vertices.Aggregate(Vector3.Min);
        var max = mesh.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(new Vector3(-0.5f, 0f, -0.5f), min, new Vector3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), max, new Vector3Tolerance(1e-4f));
        // A cone's top ring is its tip; a cylinder's is as wide as its base.
        Assert.Equal(topRadius, mesh.Vertices.Where(v => v.Y > 0.999f).Max(v => new Vector2(v.X, v.Z).Length()), 3);

        var i = mesh.Indices;
        for (var t = 0; t < i.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[i[t]], mesh.Vertices[i[t + 1]], mesh.Vertices[i[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f)
                continue; // the slivers that meet at a cone's tip
            var centre = (a + b + c) / 3f;
            // A cap faces straight up or down; a side triangle away from the axis.
            var outwards = centre.Y < 1e-4f ? -Vector3.UnitY : centre.Y > 0.9999f ? Vector3.UnitY : centre with { Y = 0f };
            Assert.True(Vector3.Dot(face, outwards) > 0f, $"triangle {t / 3} of the {shape} faces inwards");
            // Every corner's normal is on the triangle's outer side too, so the lighting matches the culling.
            foreach (var n in new[] { mesh.Normals[i[t]], mesh.Normals[i[t + 1]], mesh.Normals[i[t + 2]] })
                Assert.True(Vector3.Dot(n, face) > 0f, $"triangle {t / 3} of the {shape} has a normal pointing in");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.True(ShapeGeometry.WindsWithNormals(mesh));
    }

    [Fact]
    public void A_sphere_is_a_unit_ball_with_normals_along_its_radius()
    {
        var mesh = ShapeGeometry.Sphere();
        Assert.All(mesh.Vertices, v => Assert.Equal(0.5f, v.Length(), 3));
        for (var k = 0; k < mesh.Vertices.Length; k++)
            Assert.Equal(Vector3.Normalize(mesh.Vertices[k]), mesh.Normals[k], new Vector3Tolerance(1e-3f));
        Assert.True(ShapeGeometry.WindsWithNormals(mesh));
    }

    [Fact]
    public void A_mesh_wound_against_its_normals_is_detected_so_it_can_be_flipped()
    {
        var capsule = ShapeGeometry.Capsule(1f, 2f);
        var reversed = capsule.Indices.Chunk(3).SelectMany(t => new[] { t[0], t[2], t[1] }).ToArray();
        Assert.False(ShapeGeometry.WindsWithNormals(new MeshData(capsule.Vertices, capsule.Normals, reversed)));

        // One quad with normals up: counter-clockwise seen from above is right; clockwise is not.
        Vector3[] quad = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)];
        Vector3[] up = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Assert.True(ShapeGeometry.WindsWithNormals(new MeshData(quad, up, [0, 1, 2, 0, 2, 3])));
        Assert.False(ShapeGeometry.WindsWithNormals(new MeshData(quad, up, [0, 2, 1, 0, 3, 2])));
    }
}

sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    public int GetHashCode(Vector3 obj) => 0;
}
