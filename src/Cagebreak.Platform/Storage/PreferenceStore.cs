using System.Text.Json;
using Cagebreak.Platform.Diagnostics;

namespace Cagebreak.Platform.Storage;

/// <summary>Integers by key ("gameOpenCounter", "remindRating", …), kept in "prefs.json" in the world's data folder.</summary>
public sealed class PreferenceStore
{
    readonly JsonStore<int?> _store;

    /// <summary>The store of <paramref name="folder"/> (null keeps it in memory); <paramref name="writeFailed"/>, when given, hears of a failed write instead of the caller, and <paramref name="log"/> of damaged files.</summary>
    public PreferenceStore(string? folder, Log log, Action<string, Exception>? writeFailed = null) =>
        _store = new JsonStore<int?>(folder is null ? null : Path.Combine(folder, "prefs.json"), log,
            e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null,
            (w, v) => w.WriteNumberValue(v!.Value), writeFailed);

    /// <summary>
    /// A key held with a null value gives the fallback too.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _store.Values.TryGetValue(key, out var v) && v is { } i ? i : fallback;

    public bool HasKey(string key) => _store.Values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _store.Values[key] = value;
        _store.Save();
    }

    public void DeleteKey(string key)
    {
        if (_store.Values.Remove(key))
            _store.Save();
    }
}
