namespace Cagebreak.Platform.Scenes;

/// <summary>Tags the engine itself relies on.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
}
