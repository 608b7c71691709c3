using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Storage;

/// <summary>The save store and preference store of a world, in its data folder.</summary>
public static class WorldStorage
{
    sealed class Stores(World world) : WorldSystem(world)
    {
        public SaveStore Saves { get; } = new(world.DataDirectory, world.Log);
        public PreferenceStore Preferences { get; } = new(world.DataDirectory, world.Log);
    }

    public static SaveStore Saves(this World world) => world.GetOrAddSystem(w => new Stores(w)).Saves;

    public static PreferenceStore Preferences(this World world) => world.GetOrAddSystem(w => new Stores(w)).Preferences;
}
