/*
 * Holds a string-keyed dictionary in memory and mirrors it to a JSON file through the two
 * converter delegates. The first use of Values runs Load and caches the result, so the file is
 * read at most once per instance. Callers change that live dictionary directly and must then call
 * Save, which rewrites the whole file through AtomicFile. A null path skips both reading and
 * writing.
 */
using System.Text.Json;
using Cagebreak.Platform.Diagnostics;

namespace Cagebreak.Platform.Storage;

/// <summary>
/// One JSON object of values kept in a file. Reads tolerate damage: a file that does not parse is logged,
/// moved aside as "&lt;name&gt;.corrupt" and read as empty, so nothing later overwrites the evidence
/// silently and the game still starts.
/// </summary>
internal sealed class JsonStore<T>
{
    readonly string? _path;
    readonly Log _log;
    readonly Func<JsonElement, T?> _readValue;
    readonly Action<Utf8JsonWriter, T> _writeValue;
    readonly Action<string, Exception>? _writeFailed;
    Dictionary<string, T>? _values;

    public JsonStore(string? path, Log log, Func<JsonElement, T?> readValue, Action<Utf8JsonWriter, T> writeValue, Action<string, Exception>? writeFailed = null)
    {
        _path = path;
        _log = log;
        _readValue = readValue;
        _writeValue = writeValue;
        _writeFailed = writeFailed;
    }

    public Dictionary<string, T> Values => _values ??= Load();

    public void Save()
    {
        // Without a path the dictionary is the only copy, so there is nothing to write.
        if (_path is null)
            return;
        // The document is completed in memory first, so a value writer that throws leaves the
        // existing file untouched.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Ordinal key order makes the output independent of the order in which keys were
            // inserted.
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                _writeValue(writer, value);
            }
            writer.WriteEndObject();
        }
        try
        {
            // Without a _writeFailed callback the filter below does not match, and the exception
            // reaches the caller of Save.
            AtomicFile.WriteAllText(_path, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && _writeFailed is not null)
        {
            // The values stay in memory: the session goes on with them, only the next start forgets them.
            _writeFailed(_path, e);
        }
    }

    Dictionary<string, T> Load()
    {
        var values = new Dictionary<string, T>(StringComparer.Ordinal);
        if (_path is null || !File.Exists(_path))
            return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = _readValue(property.Value);
                // An entry the reader turns into null is skipped, so the next Save drops it from
                // the file.
                if (value is not null)
                    values[property.Name] = value;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = _path + ".corrupt";
            try
            {
                // Overwriting keeps one damaged copy, the latest.
                File.Move(_path, aside, overwrite: true);
                _log.Fault($"'{_path}' could not be read and was moved to '{aside}'; starting from empty values", e);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                _log.Fault($"'{_path}' could not be read nor moved aside; starting from empty values", e);
            }
            // Starts afresh because values may already hold entries read before the failure.
            return new Dictionary<string, T>(StringComparer.Ordinal);
        }
    }
}
