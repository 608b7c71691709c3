/*
 * Checks that World.MainCamera gives the right camera immediately after each kind of change that
 * could alter the answer. Rig builds a fixed set of objects, Changes pairs the description of a
 * change with the name of the camera expected afterwards, and the theory reads the camera, applies
 * the change and reads it again. The expected names follow one rule: the earliest created active
 * camera tagged MainCamera wins, otherwise an active untagged one, otherwise none. A separate test
 * reads the camera from an Awake during World.Construct.
 */
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Scenes;

/// <summary>
/// The main camera is kept between reads; every change that can move it (a camera switched, destroyed, added, an
/// object above one (de)activated or moved, a tag set) must be seen on the next read. Each case reads the camera
/// first, so a stale kept answer would show.
/// </summary>
public sealed class MainCameraTests
{
    /// <summary>Creation order: Plain (untagged camera), Tagged, Rig with its child Mounted (tagged camera), Empty (tagged, no camera).</summary>
    sealed class Rig
    {
        public Rig()
        {
            // The order of creation matters to the expected names. Plain comes first and still
            // must lose to a tagged camera, and Tagged must win over Mounted because it is older.
            Plain = Cam("Plain", Tags.Untagged);
            Tagged = Cam("Tagged", Tags.MainCamera);
            Parent = new GameObject(World, "Rig");
            Mounted = Cam("Mounted", Tags.MainCamera);
            // Mounted hangs below Rig so that a case can switch its camera off through the parent
            // without touching Mounted itself.
            Mounted.Transform.SetParent(Parent.Transform);
            // Carries the right tag but no camera, so in the cases that leave it alone the search
            // must pass over it rather than stop there with nothing.
            Empty = new GameObject(World, "Empty") { Tag = Tags.MainCamera };
            Lobby = new GameObject(World, "Lobby");
            Lobby.SetActive(false);
        }

        /// <summary>
        /// The initializer runs before the constructor's body, so the world already exists when Cam
        /// and the other objects need it.
        /// </summary>
        public World World { get; } = new();

        public GameObject Plain { get; }

        public GameObject Tagged { get; }

        public GameObject Parent { get; }

        public GameObject Mounted { get; }

        public GameObject Empty { get; }

        /// <summary>An inactive object to move cameras under.</summary>
        public GameObject Lobby { get; }

        GameObject Cam(string name, string tag)
        {
            var o = new GameObject(World, name) { Tag = tag };
            o.AddComponent(new Camera());
            return o;
        }
    }

    /// <summary>
    /// The texts are the keys of the switch in the theory below, so a new row needs a case with
    /// exactly the same text or the default branch throws. A null expectation means that no camera
    /// is left.
    /// </summary>
    public static TheoryData<string, string?> Changes => new()
    {
        { "nothing", "Tagged" },
        { "tagged camera disabled", "Mounted" },
        { "tagged camera disabled and enabled again", "Tagged" },
        { "tagged object deactivated", "Mounted" },
        { "tagged object destroyed at the end of the frame", "Mounted" },
        { "tagged object destroyed now", "Mounted" },
        { "tagged camera component destroyed", "Mounted" },
        { "tagged object's tag cleared", "Mounted" },
        { "parent of the mounted camera deactivated, tagged camera disabled", "Plain" },
        { "mounted camera moved under an inactive object, tagged camera disabled", "Plain" },
        { "every tag cleared", "Plain" },
        { "camera added to the earlier tagged object", "Empty" },
        { "new tagged camera while no other is tagged", "Late" },
        { "every camera disabled", null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_main_camera_follows_every_change(string change, string? expected)
    {
        var rig = new Rig();
        var world = rig.World;
        // This read makes the world keep Tagged as its answer; without it the change would be
        // followed by a first search and prove nothing about the kept value.
        Assert.Equal("Tagged", world.MainCamera?.Name);

        switch (change)
        {
            case "nothing":
                break;
            case "tagged camera disabled":
                rig.Tagged.GetComponent<Camera>()!.Enabled = false;
                break;
            case "tagged camera disabled and enabled again":
                rig.Tagged.GetComponent<Camera>()!.Enabled = false;
                // Reading here replaces the kept answer with Mounted. Otherwise the old answer,
                // Tagged, might still be held and match the expectation by accident once the
                // camera is enabled again.
                Assert.Equal("Mounted", world.MainCamera?.Name);
                rig.Tagged.GetComponent<Camera>()!.Enabled = true;
                break;
            case "tagged object deactivated":
                rig.Tagged.SetActive(false);
                break;
            case "tagged object destroyed at the end of the frame":
                world.Destroy(rig.Tagged);
                // Destroy waits for the end of the frame, so the object is still the main camera
                // until the Tick below finishes it off.
                Assert.Equal("Tagged", world.MainCamera?.Name);
                world.Tick(1f / 60f);
                break;
            case "tagged object destroyed now":
                world.DestroyImmediate(rig.Tagged);
                break;
            case "tagged camera component destroyed":
                world.DestroyImmediate(rig.Tagged.GetComponent<Camera>()!);
                break;
            case "tagged object's tag cleared":
                rig.Tagged.Tag = Tags.Untagged;
                break;
            case "parent of the mounted camera deactivated, tagged camera disabled":
                // Switched off while Tagged is still the answer, so Mounted must already be ruled
                // out when the next line disables Tagged.
                rig.Parent.SetActive(false);
                rig.Tagged.GetComponent<Camera>()!.Enabled = false;
                break;
            case "mounted camera moved under an inactive object, tagged camera disabled":
                rig.Tagged.GetComponent<Camera>()!.Enabled = false;
                // Makes Mounted the kept answer, so that the move under Lobby changes the state of
                // the very camera being held.
                Assert.Equal("Mounted", world.MainCamera?.Name);
                rig.Mounted.Transform.SetParent(rig.Lobby.Transform);
                break;
            case "every tag cleared":
                rig.Tagged.Tag = "";
                rig.Mounted.Tag = Tags.Untagged;
                break;
            case "camera added to the earlier tagged object":
                // Empty was created after Tagged: make it the only tagged object first, then give it its camera.
                rig.Tagged.Tag = Tags.Untagged;
                rig.Mounted.Tag = Tags.Untagged;
                // Empty is now the only object with the tag but has no camera, so the fallback is
                // Plain; adding a component must then be enough to displace it.
                Assert.Equal("Plain", world.MainCamera?.Name);
                rig.Empty.AddComponent(new Camera());
                break;
            case "new tagged camera while no other is tagged":
                rig.Tagged.Tag = Tags.Untagged;
                rig.Mounted.Tag = Tags.Untagged;
                Assert.Equal("Plain", world.MainCamera?.Name);
                // The tag is set by the initializer before the camera is added, and both happen
                // inside Construct, so the finished object has to replace the kept Plain.
                world.Construct(() => new GameObject(world, "Late") { Tag = Tags.MainCamera }.AddComponent(new Camera()));
                break;
            case "every camera disabled":
                foreach (var camera in world.FindObjectsOfType<Camera>())
                    camera.Enabled = false;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }

        Assert.Equal(expected, world.MainCamera?.Name);
    }

    [Fact]
    public void A_camera_built_in_the_same_construction_is_the_main_camera_while_that_construction_wakes()
    {
        var world = new World();
        // Reads the camera while there is none, so that an answer of "no camera" is what would be
        // kept and wrongly seen in Awake.
        Assert.Null(world.MainCamera);
        string? seenInAwake = null;
        world.Construct(() =>
        {
            var cam = new GameObject(world, "Main Camera") { Tag = Tags.MainCamera };
            cam.AddComponent(new Camera());
            // The reader asks from its own Awake, while Construct is still running. If Awake never
            // ran, seenInAwake would stay null and the assertion would fail as well.
            new GameObject(world, "Hud").AddComponent(new CameraReader(name => seenInAwake = name));
        });
        Assert.Equal("Main Camera", seenInAwake);
    }

    sealed class CameraReader(Action<string?> seen) : Component
    {
        protected internal override void Awake() => seen(World.MainCamera?.Name);
    }
}
