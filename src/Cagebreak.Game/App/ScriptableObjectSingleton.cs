using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>
/// A data asset of which one is loaded: <see cref="Instance"/> finds it among the loaded assets and keeps it
/// (per world). None or more than one is an error line and no instance; a failed search is not kept, so the
/// next access searches again.
/// </summary>
public abstract class ScriptableObjectSingleton<T> : DataAsset
    where T : DataAsset
{
    static readonly WorldLocal<T?> _instance = new();

    /// <summary>The one loaded <typeparamref name="T"/> of the current world, or null.</summary>
    public static T? Instance
    {
        get
        {
            var world = World.RequireCurrent();
            if (_instance.For(world) is { } cached && cached.World == world)
                return cached;
            _instance.Set(world, null);
            var results = world.DataAssets().FindObjectsOfTypeAll<T>();
            switch (results.Length)
            {
                case 0:
                    world.Log.Error("SingletonScriptableobject -> Instance -> results length is 0 for type" + typeof(T).FullName + ".");
                    return null;
                case > 1:
                    world.Log.Error("SingletonScriptableobject -> Instance -> results length is greater than 1 for type" + typeof(T).FullName + ".");
                    return null;
            }
            _instance.Set(world, results[0]);
            return results[0];
        }
    }
}
