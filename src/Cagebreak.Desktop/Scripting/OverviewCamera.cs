using System.Globalization;
using System.Numerics;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using GameCamera = Cagebreak.Platform.Rendering.Camera;

namespace Cagebreak.Desktop.Scripting;

/// <summary>
/// Holds the camera straight above the match's characters, every frame just high enough that all of them are in
/// the picture with a little floor around them: for measuring and checking a frame that draws every character.
/// </summary>
sealed class OverviewCamera : Component
{
    /// <summary>Floor kept in view around the outermost characters, in metres.</summary>
    public const float Margin = 3f;

    /// <summary>The camera never comes lower than this above the floor, so a lone character is not filled edge to edge.</summary>
    public const float MinimumHeight = 12f;

    static readonly HashSet<string> characterTemplates =
        [AvatarTemplates.PlayerPrefab, AvatarTemplates.EnemyPrefab, AvatarTemplates.PlayerAI, AvatarTemplates.EnemyAI];

    /// <summary>Frames between two searches for characters; in between the ones found are followed.</summary>
    const int SearchEvery = 30;

    readonly List<GameObject> _characters = [];
    int _sinceSearch = SearchEvery;

    /// <summary>Characters framed in the last placement.</summary>
    public int Framed { get; private set; }

    protected override void LateUpdate() => Place();

    /// <summary>Moves the camera over the characters now.</summary>
    public void Place()
    {
        if (GameObject.GetComponent<GameCamera>() is not { } camera)
            return;
        // A search walks every object of the scene: done now and then, it keeps out of the frame being measured.
        if (++_sinceSearch >= SearchEvery || _characters.Exists(static c => c.IsDestroyed))
        {
            Characters(World, _characters);
            _sinceSearch = 0;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Framed = 0;
        foreach (var c in _characters)
        {
            if (!c.ActiveInHierarchy)
                continue;
            var p = c.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
            Framed++;
        }
        if (Framed == 0)
            return;
        var centre = (min + max) / 2;
        var half = ((max - min) / 2) + new Vector2(Margin);
        var tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * Angles.Deg2Rad);
        var screen = World.Input.ScreenSize;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        // The field of view is vertical: the picture's height spans north to south, its width east to west.
        var height = MathF.Max(MinimumHeight, MathF.Max(half.Y / tanHalf, half.X / (tanHalf * aspect)));
        Transform.SetPositionAndRotation(new Vector3(centre.X, height, centre.Y), Angles.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
    }

    /// <summary>What the characters framed now are and where they are in the picture, in window pixels from the top left.</summary>
    public string Describe()
    {
        if (GameObject.GetComponent<GameCamera>() is not { } camera)
            return "no camera";
        var screen = World.Input.ScreenSize;
        return string.Join(", ", _characters.Where(c => !c.IsDestroyed && c.ActiveInHierarchy).Select(c =>
        {
            var p = camera.WorldToScreenPoint(c.Transform.Position, screen);
            return string.Create(CultureInfo.InvariantCulture, $"{c.GetComponent<NetworkView>()?.TemplateName} at ({p.X:0}, {p.Y:0})");
        }));
    }

    /// <summary>Every character of the match: the humans' avatars and the AI characters, on any team.</summary>
    public static void Characters(World world, List<GameObject> into)
    {
        into.Clear();
        foreach (var animator in world.FindObjectsOfType<Animator>())
        {
            var o = animator.GameObject;
            if (o.GetComponent<NetworkView>() is { TemplateName: { } template } && characterTemplates.Contains(template))
                into.Add(o);
        }
    }
}
