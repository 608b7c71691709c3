using System.Text.Json;
using Cagebreak.Platform.Diagnostics;

namespace Cagebreak.Platform.Storage;

/// <summary>
/// Named save files of string values (the player's name lives in "Settings" under "UserName"). Each file is
/// a JSON object in the world's data folder, rewritten atomically on every save.
/// </summary>
public sealed class SaveStore
{
    readonly string? _folder;
    readonly Log _log;
    readonly Action<string, Exception>? _writeFailed;
    readonly Dictionary<string, JsonStore<string>> _files = new(StringComparer.Ordinal);

    /// <summary>The store of <paramref name="folder"/> (null keeps it in memory); <paramref name="writeFailed"/>, when given, hears of a failed write instead of the caller, and <paramref name="log"/> of damaged files.</summary>
    public SaveStore(string? folder, Log log, Action<string, Exception>? writeFailed = null)
    {
        _folder = folder;
        _log = log;
        _writeFailed = writeFailed;
    }

    public bool Exists(string key, string fileName) => File(fileName).Values.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/>, or null when there is none.</summary>
    public string? Load(string key, string fileName) => File(fileName).Values.GetValueOrDefault(key);

    public void Save(string key, string value, string fileName)
    {
        var file = File(fileName);
        file.Values[key] = value;
        file.Save();
    }

    public void Delete(string key, string fileName)
    {
        var file = File(fileName);
        if (file.Values.Remove(key))
            file.Save();
    }

    JsonStore<string> File(string fileName)
    {
        if (!IsSafeFileName(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        if (!_files.TryGetValue(fileName, out var store))
        {
            var path = _folder is null ? null : Path.Combine(_folder, fileName + ".json");
            store = new JsonStore<string>(path, _log,
                e => e.ValueKind == JsonValueKind.String ? e.GetString() : null,
                (w, v) => w.WriteStringValue(v), _writeFailed);
            _files[fileName] = store;
        }
        return store;
    }

    /// <summary>A save file name never leaves the data folder.</summary>
    static bool IsSafeFileName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && name.Trim('.').Length > 0 && !name.Contains("..", StringComparison.Ordinal);
}
