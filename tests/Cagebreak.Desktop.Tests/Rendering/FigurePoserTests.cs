/*
 * Checks the world matrices that FigurePoser gives to the parts of an animated figure. Each test
 * builds a world, ticks it so that the Animator moves on, and then hands the renderers to the
 * local Pose helper, which takes a new poser through one frame. The results are compared with the
 * renderers' own WorldMatrix, which holds the unposed place and so serves as the baseline.
 */
using System.Numerics;
using Cagebreak.Desktop.Demo;
using Cagebreak.Desktop.Rendering.Posing;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class FigurePoserTests
{
    [Fact]
    public void A_walking_figure_parts_its_legs_about_the_hips_wherever_it_stands_and_faces()
    {
        using var world = new World();
        var figure = DemoFigure.Create(world, "Figure", new Vector3(5f, 0f, -3f));
        // A yaw of 90° turns the figure's forward direction from +Z to +X, which is why the feet
        // are compared along X below.
        figure.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        var animator = figure.GetComponent<Animator>()!;
        animator.SetFloat("Speed", 2.5f);
        // Thirty ticks are half a second, time for the animator to leave standing and get into the
        // walk.
        for (var i = 0; i < 30; i++)
            world.Tick(1f / 60);

        // ToDictionary throws on a repeated key, so this also relies on no two parts of the demo
        // figure sharing a bone name.
        var parts = figure.GetComponentsInChildren<Renderer>().ToDictionary(r => r.Bone);
        var poser = Pose(parts.Values);
        Assert.Equal(6, poser.PosedCount);

        // The leg's shape is centred on its own origin, so the hip lies half its height above and
        // the foot half its height below.
        Vector3 Hip(Renderer leg) => Vector3.Transform(new Vector3(0f, leg.Size.Y / 2f, 0f), leg.WorldMatrix);
        Vector3 Foot(Renderer leg, Matrix4x4 m) => Vector3.Transform(new Vector3(0f, -leg.Size.Y / 2f, 0f), m);
        var left = parts["LeftLeg"];
        var right = parts["RightLeg"];
        // The hips stay where they are; the feet go one ahead and one behind along the way the figure faces (+X here).
        Assert.True(Vector3.Distance(Hip(left), Vector3.Transform(new Vector3(0f, left.Size.Y / 2f, 0f), poser.WorldMatrix(left))) < 1e-3f);
        // Subtracting the unposed foot cancels the figure's position at x 5 and leaves only the
        // movement along its heading.
        var leftAhead = Foot(left, poser.WorldMatrix(left)).X - Foot(left, left.WorldMatrix).X;
        var rightAhead = Foot(right, poser.WorldMatrix(right)).X - Foot(right, right.WorldMatrix).X;
        Assert.True(MathF.Abs(leftAhead) > 0.15f, $"the left foot moved {leftAhead} m");
        Assert.Equal(-leftAhead, rightAhead, 2);
    }

    [Fact]
    public void Parts_without_a_bone_or_without_an_animator_stay_as_they_are()
    {
        using var world = new World();
        var figure = DemoFigure.Create(world, "Figure", Vector3.Zero);
        figure.GetComponent<Animator>()!.SetFloat("Speed", 2.5f);
        // The hat has an animator on its parent but no bone name; the statue has a bone name but
        // no animator. Each lacks one of the two things a pose needs.
        var hat = figure.CreateChild("Hat", new Vector3(0f, 1.9f, 0f)).AddComponent<Renderer>();
        var statue = new GameObject(world, "Statue").AddComponent(new Renderer { Bone = "LeftArm" });
        for (var i = 0; i < 30; i++)
            world.Tick(1f / 60);

        var poser = Pose([hat, statue]);
        Assert.Equal(0, poser.PosedCount);
        // The hat was never added to the poser, and asking for its matrix still gives the
        // renderer's own.
        Assert.Equal(hat.WorldMatrix, poser.WorldMatrix(hat));
        Assert.Equal(statue.WorldMatrix, poser.WorldMatrix(statue));
    }

    [Fact]
    public void A_dead_figure_lies_on_the_floor_it_stood_on()
    {
        using var world = new World();
        var controller = new AnimatorController("Dying");
        controller.AddState("Death", new AnimationClip("Death", 1f));
        var figure = DemoFigure.Create(world, "Figure", new Vector3(0f, 2f, 0f));
        figure.GetComponent<Animator>()!.Controller = controller;
        // Ninety ticks are 1.5 seconds, past the end of the one-second clip, so the fall is
        // complete.
        for (var i = 0; i < 90; i++)
            world.Tick(1f / 60);

        var head = figure.GetComponentsInChildren<Renderer>().Single(r => r.Bone == "Head");
        var poser = Pose(figure.GetComponentsInChildren<Renderer>());
        var top = Vector3.Transform(new Vector3(0f, head.Size.Y / 2f, 0f), poser.WorldMatrix(head));
        // Standing on a floor at 2 m, the head comes down to it (lifted by the body's thickness), behind the feet.
        Assert.InRange(top.Y, 2f, 2f + 0.4f);
        // The figure faces +Z and falls backwards, so its head ends at negative z, about a body's
        // length from the feet.
        Assert.True(top.Z < -1.5f, $"the head lies at z {top.Z}");
    }

    /// <summary>
    /// Takes a new poser through one frame in the order it needs: BeginFrame, Add for the parts,
    /// then Pose, after which the matrices can be read. Renderers with an empty bone name are left
    /// out.
    /// </summary>
    static FigurePoser Pose(IEnumerable<Renderer> renderers)
    {
        var poser = new FigurePoser();
        poser.BeginFrame();
        foreach (var r in renderers)
        {
            if (r.Bone.Length > 0)
                poser.Add(r);
        }
        poser.Pose();
        return poser;
    }
}
