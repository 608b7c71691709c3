using Cagebreak.Platform.Scenes;

// Its namespace is part of its name in the game's design, as UI is for LeaveRoomMenu.
namespace Utilities;

public static class ExtTransform
{
    /// <summary>
    /// Destroys every child object of <paramref name="t"/>, in order: at once when
    /// <paramref name="destroyimmediate"/> holds, otherwise at the end of the frame.
    /// </summary>
    public static void DestroyChildren(Transform t, bool destroyimmediate)
    {
        ArgumentNullException.ThrowIfNull(t);
        // A copy: destroying at once takes the child out of the list being walked.
        foreach (var child in t.Children.ToArray())
        {
            if (destroyimmediate)
                t.GameObject.World.DestroyImmediate(child.GameObject);
            else
                t.GameObject.World.Destroy(child.GameObject);
        }
    }
}
