using System.Text.Json;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;

namespace Cagebreak.Platform.Services;

/// <summary>Where the values of a remote-settings fetch came from.</summary>
public enum RemoteSettingsOrigin
{
    /// <summary>Nothing was ever fetched: every read gives its fallback.</summary>
    Default = 0,

    /// <summary>This fetch failed; the values are those of the last fetch that reached the server.</summary>
    Cached = 1,

    /// <summary>The values were fetched from the server just now.</summary>
    Remote = 2,
}

/// <summary>The outcome of one fetch, handed to <see cref="RemoteSettingsService.FetchCompleted"/>.</summary>
/// <param name="Origin">Where the values now in the service came from.</param>
public sealed record RemoteSettingsResponse(RemoteSettingsOrigin Origin);

/// <summary>
/// The remote settings that tune matches: one JSON object served by the room server. A fetch asks the server
/// over a short connection of its own, so it neither waits for nor disturbs the game's connection, and gives up
/// after <see cref="FetchTimeoutSeconds"/> of world time. A fetch that reaches the server stores the document in
/// the world's data folder (atomically); a later fetch that fails falls back to it (<see cref="RemoteSettingsOrigin.Cached"/>),
/// and with nothing stored the reads give their fallbacks (<see cref="RemoteSettingsOrigin.Default"/>).
/// Reads follow the JSON value exactly: 6 reads as the float 6 and the int 6, 6.5 only as a float, "6" only as a string.
/// </summary>
public sealed class RemoteSettingsService : WorldSystem
{
    /// <summary>The stored copy of the last fetched document, in the world's data folder.</summary>
    public const string CacheFileName = "remote-settings.json";

    readonly List<Action<RemoteSettingsResponse>> _handlers = [];
    Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    string? _lastGood;
    ServiceLink? _link;

    /// <summary>Created by <see cref="ServiceWorldExtensions.RemoteSettings"/>.</summary>
    public RemoteSettingsService(World world)
        : base(world)
    {
    }

    /// <summary>How long a fetch waits for the server, in seconds of unscaled world time.</summary>
    public float FetchTimeoutSeconds { get; set; } = 5f;

    /// <summary>Where the current values came from.</summary>
    public RemoteSettingsOrigin Origin { get; private set; }

    /// <summary>Whether a fetch is under way.</summary>
    public bool IsFetching => _link is not null;

    /// <summary>The keys of the current values.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Raised in the world's frame when a fetch ends, whatever its outcome. A handler that throws is logged and
    /// costs only itself. Unsubscribe when the listener goes (a start screen that was left hears nothing more).
    /// </summary>
    public event Action<RemoteSettingsResponse> FetchCompleted
    {
        add => _handlers.Add(value);
        remove => _handlers.Remove(value);
    }

    /// <summary>
    /// Starts a fetch; a fetch already under way is joined instead (one completion for both). The attribute
    /// records describe the user and the app; the server serves every player the same document, so they
    /// shape the call and travel nowhere.
    /// </summary>
    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : notnull
        where TApp : notnull
    {
        ArgumentNullException.ThrowIfNull(userAttributes);
        ArgumentNullException.ThrowIfNull(appAttributes);
        if (_link is not null)
            return;
        _link = ServiceLink.Open(World.Network(), [], World.Clock.UnscaledTime + FetchTimeoutSeconds, World.Log);
    }

    /// <summary>Whether the current values hold <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The number under <paramref name="key"/> as a 32-bit float, or <paramref name="fallback"/>.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="fallback"/> (also for 1.5 or 1.0, which are not written as whole numbers).</summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : fallback;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? fallback : fallback;

    protected internal override void BeforeFrame()
    {
        if (_link is not { } link)
            return;
        link.Poll(World.Clock.UnscaledTime);
        if (!link.IsFinished)
            return;
        _link = null;
        Complete(link);
    }

    protected internal override void Shutdown()
    {
        _link?.Dispose();
        _link = null;
    }

    void Complete(ServiceLink link)
    {
        if (link.SettingsJson is { } json && Parse(json) is { } fresh)
        {
            _values = fresh;
            _lastGood = json;
            Origin = RemoteSettingsOrigin.Remote;
            Store(json);
        }
        else
        {
            if (link.SettingsJson is null)
                World.Log.Warning($"The remote settings could not be fetched: {link.Failure}.");
            else
                World.Log.Warning("The server's remote settings are not a JSON object; ignored.");
            var cached = _lastGood ?? LoadStored();
            if (cached is not null && Parse(cached) is { } old)
            {
                _values = old;
                Origin = RemoteSettingsOrigin.Cached;
            }
            else
            {
                _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                Origin = RemoteSettingsOrigin.Default;
            }
        }
        var response = new RemoteSettingsResponse(Origin);
        using var _ = World.Enter();
        foreach (var handler in _handlers.ToArray())
        {
            if (!_handlers.Contains(handler))
                continue;
            try
            {
                handler(response);
            }
            catch (Exception e)
            {
                World.Log.Fault("A remote-settings handler threw", e);
            }
        }
    }

    static Dictionary<string, JsonElement>? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.Clone();
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    string? CachePath => World.DataDirectory is { } folder ? Path.Combine(folder, CacheFileName) : null;

    void Store(string json)
    {
        if (CachePath is not { } path)
            return;
        try
        {
            AtomicFile.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The remote settings could not be stored in '{path}': {e.Message}");
        }
    }

    string? LoadStored()
    {
        if (CachePath is not { } path || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The stored remote settings could not be read from '{path}': {e.Message}");
            return null;
        }
    }
}
