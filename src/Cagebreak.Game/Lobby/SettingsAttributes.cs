namespace Cagebreak.Game.Lobby;

/// <summary>The user attributes of a remote-settings fetch; the game sends none.</summary>
public readonly record struct userAttributes;

/// <summary>The app attributes of a remote-settings fetch; the game sends none.</summary>
public readonly record struct appAttributes;
