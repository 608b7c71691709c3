using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>
/// Each frame, finds the renderers that name a bone and have an animator on their object or above it, and
/// works out where the pose puts them. Parts of one figure share one pose and one ground line.
/// </summary>
sealed class FigurePoser
{
    readonly Dictionary<Animator, Figure> _figures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Renderer, Matrix4x4> _posed = new(ReferenceEqualityComparer.Instance);
    readonly List<(Renderer Renderer, Animator Animator)> _parts = [];
    readonly Stack<Figure> _spare = new();

    /// <summary>Renderers moved by a pose in the last frame.</summary>
    public int PosedCount => _posed.Count;

    public void BeginFrame()
    {
        foreach (var f in _figures.Values)
            _spare.Push(f);
        _figures.Clear();
        _posed.Clear();
        _parts.Clear();
    }

    /// <summary>Notes a renderer with a bone name; it is posed if an animator drives its figure.</summary>
    public void Add(Renderer renderer)
    {
        var animator = renderer.GameObject.GetComponentInParent<Animator>();
        if (animator is null || !animator.IsActiveAndEnabled)
            return;
        if (!_figures.TryGetValue(animator, out var figure))
        {
            figure = _spare.Count > 0 ? _spare.Pop() : new Figure();
            figure.Reset(animator);
            _figures[animator] = figure;
        }
        var toFigure = renderer.WorldMatrix * figure.WorldToFigure;
        figure.Ground = MathF.Min(figure.Ground, PoseGeometry.Bottom(toFigure, Extent(renderer)));
        _parts.Add((renderer, animator));
    }

    /// <summary>Works out the posed matrices of every part noted this frame.</summary>
    public void Pose()
    {
        foreach (var (renderer, animator) in _parts)
        {
            var figure = _figures[animator];
            var toFigure = renderer.WorldMatrix * figure.WorldToFigure;
            var part = ProceduralPose.PartOf(renderer.Bone);
            var joint = PoseGeometry.Joint(part, toFigure, Extent(renderer).Y);
            var move = PoseGeometry.PartMatrix(part, figure.Pose, joint, figure.Ground);
            _posed[renderer] = toFigure * move * figure.FigureToWorld;
        }
    }

    /// <summary>The renderer's shape-to-world matrix with its pose, or as it stands when nothing poses it.</summary>
    public Matrix4x4 WorldMatrix(Renderer renderer) => _posed.TryGetValue(renderer, out var m) ? m : renderer.WorldMatrix;

    /// <summary>The shape's size along its own axes, as the mesh library builds it.</summary>
    static Vector3 Extent(Renderer r) => r.Shape switch
    {
        Shape.Sphere => new Vector3(r.Size.X),
        Shape.Capsule => new Vector3(r.Size.X, MathF.Max(r.Size.Y, r.Size.X), r.Size.X),
        Shape.Cylinder or Shape.Cone => new Vector3(r.Size.X, r.Size.Y, r.Size.X),
        Shape.Plane => new Vector3(r.Size.X, 0f, r.Size.Z),
        _ => r.Size,
    };

    sealed class Figure
    {
        public FigurePose Pose;
        public Matrix4x4 FigureToWorld;
        public Matrix4x4 WorldToFigure;
        public float Ground;

        public void Reset(Animator animator)
        {
            Pose = ProceduralPose.Evaluate(animator);
            FigureToWorld = animator.Transform.LocalToWorldMatrix;
            if (!Matrix4x4.Invert(FigureToWorld, out WorldToFigure))
                WorldToFigure = Matrix4x4.Identity;
            Ground = float.MaxValue;
        }
    }
}
