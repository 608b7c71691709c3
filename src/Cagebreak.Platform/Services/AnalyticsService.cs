using System.Text;
using System.Text.Json;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Platform.Services;

/// <summary>One analytics event: a name and at most one parameter (an int or a string).</summary>
/// <param name="Name">The event's name ("Solo", "Survivor_Victory", …).</param>
/// <param name="Parameters">Its parameters: empty, or one name with an int or a string.</param>
public sealed record AnalyticsRecord(string Name, IReadOnlyDictionary<string, object> Parameters)
{
    /// <inheritdoc/>
    public override string ToString() =>
        Parameters.Count == 0 ? Name : $"{Name}({string.Join(", ", Parameters.Select(p => $"{p.Key}={p.Value}"))})";
}

/// <summary>
/// Analytics events. Each event is appended at once to an outbox of JSON lines in the world's data folder and
/// flushed to disk, so a crash loses none. While the game is connected, the events not yet sent go to the
/// server's analytics sink over a short connection of its own; once the server has confirmed them, a marker
/// ("sent up to line N", written atomically) moves past them. A crash between the two sends a batch twice,
/// never loses one.
/// </summary>
public sealed class AnalyticsService : WorldSystem
{
    /// <summary>The outbox: one JSON object per line.</summary>
    public const string OutboxFileName = "analytics-outbox.jsonl";

    /// <summary>How many outbox lines the server has confirmed.</summary>
    public const string SentMarkerFileName = "analytics-sent.json";

    const int MaxNameBytes = 64;
    const int BatchSize = 32;
    const int CompactAfterLines = 256;

    readonly List<AnalyticsRecord> _logged = [];
    readonly List<string> _lines;
    int _sent;
    ServiceLink? _link;
    int _linkLines;
    double _nextAttempt;

    /// <summary>Created by <see cref="ServiceWorldExtensions.Analytics"/>.</summary>
    public AnalyticsService(World world)
        : base(world) => _lines = LoadOutbox();

    /// <summary>Events logged by this world since it started, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> Logged => _logged;

    /// <summary>Events in the outbox that the server has not confirmed yet (earlier sessions' included).</summary>
    public int PendingCount => Lines.Count - _sent;

    /// <summary>Seconds of unscaled world time between a failed forwarding and the next attempt.</summary>
    public float RetrySeconds { get; set; } = 5f;

    /// <summary>How long a forwarding waits for the server's confirmation, in seconds of unscaled world time.</summary>
    public float SendTimeoutSeconds { get; set; } = 5f;

    /// <summary>Raised when an event is logged (tests and diagnostics).</summary>
    public event Action<AnalyticsRecord>? EventLogged;

    /// <summary>Logs the event <paramref name="name"/> without parameters.</summary>
    public void LogEvent(string name) => Log(name, null, null);

    /// <summary>Logs the event <paramref name="name"/> with the int parameter <paramref name="parameter"/>.</summary>
    public void LogEvent(string name, string parameter, int value) => Log(name, parameter, value);

    /// <summary>Logs the event <paramref name="name"/> with the string parameter <paramref name="parameter"/>.</summary>
    public void LogEvent(string name, string parameter, string value) => Log(name, parameter, value ?? "");

    protected internal override void BeforeFrame()
    {
        var now = World.Clock.UnscaledTime;
        if (_link is { } link)
        {
            link.Poll(now);
            if (!link.IsFinished)
                return;
            _link = null;
            if (link.Succeeded)
            {
                MarkSent(_linkLines);
            }
            else
            {
                World.Log.Debug($"Analytics not forwarded yet: {link.Failure}.");
                _nextAttempt = now + RetrySeconds;
            }
            return;
        }
        if (PendingCount > 0 && now >= _nextAttempt && World.Network().IsConnected)
            Forward(now);
    }

    protected internal override void Shutdown()
    {
        _link?.Dispose();
        _link = null;
    }

    void Log(string name, string? parameter, object? value)
    {
        if (!IsValidName(name) || (parameter is not null && !IsValidName(parameter)))
        {
            World.Log.Warning($"Analytics event '{name}' has an empty or too long name; not logged.");
            return;
        }
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        if (parameter is not null)
            parameters[parameter] = value!;
        var record = new AnalyticsRecord(name, parameters);
        Append(Serialise(record));
        _logged.Add(record);
        EventLogged?.Invoke(record);
    }

    static bool IsValidName(string? name) => !string.IsNullOrEmpty(name) && Encoding.UTF8.GetByteCount(name) <= MaxNameBytes;

    void Forward(double now)
    {
        var lines = Lines;
        var count = Math.Min(BatchSize, lines.Count - _sent);
        var messages = new List<Message>(count);
        for (var i = _sent; i < _sent + count; i++)
        {
            if (Deserialise(lines[i]) is { } record)
                messages.Add(new AnalyticsEvent(record.Name, record.Parameters.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal)));
        }
        _linkLines = count;
        _link = ServiceLink.Open(World.Network(), messages, now + SendTimeoutSeconds, World.Log);
    }

    // ---- the outbox ------------------------------------------------------------------------------

    string? OutboxPath => World.DataDirectory is { } folder ? Path.Combine(folder, OutboxFileName) : null;

    string? MarkerPath => World.DataDirectory is { } folder ? Path.Combine(folder, SentMarkerFileName) : null;

    List<string> Lines => _lines;

    void Append(string line)
    {
        var lines = Lines;
        lines.Add(line);
        if (OutboxPath is not { } path)
            return;
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory: it is still forwarded this session, only a crash now would lose it.
            World.Log.Warning($"Analytics event could not be written to '{path}': {e.Message}");
        }
    }

    void MarkSent(int lines)
    {
        _sent = Math.Min(_sent + lines, Lines.Count);
        WriteMarker(_sent);
        if (_sent == Lines.Count && _sent >= CompactAfterLines && OutboxPath is { } path)
        {
            // Everything is confirmed: start the outbox afresh. Truncating first means a crash in between
            // leaves a marker past the end, which loading clamps; the other order could resend everything.
            try
            {
                AtomicFile.WriteAllText(path, "");
                Lines.Clear();
                _sent = 0;
                WriteMarker(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning($"The analytics outbox could not be compacted: {e.Message}");
            }
        }
    }

    void WriteMarker(int sent)
    {
        if (MarkerPath is not { } path)
            return;
        try
        {
            AtomicFile.WriteAllText(path, $"{{\"sent\":{sent}}}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The analytics marker could not be written: {e.Message}");
        }
    }

    List<string> LoadOutbox()
    {
        var lines = new List<string>();
        if (OutboxPath is not { } path || !File.Exists(path))
            return lines;
        try
        {
            var text = File.ReadAllText(path);
            var parts = text.Split('\n');
            // The last part is what follows the last newline: empty, or a line a crash cut short.
            for (var i = 0; i < parts.Length - 1; i++)
                lines.Add(parts[i]);
            if (parts[^1].Length > 0)
            {
                World.Log.Warning("The analytics outbox ended in a cut line; it is dropped.");
                AtomicFile.WriteAllText(path, string.Concat(lines.Select(l => l + "\n")));
            }
            var marker = ReadMarker();
            _sent = Math.Clamp(marker, 0, lines.Count);
            if (_sent != marker)
                WriteMarker(_sent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The analytics outbox could not be read: {e.Message}");
        }
        return lines;
    }

    int ReadMarker()
    {
        if (MarkerPath is not { } path || !File.Exists(path))
            return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("sent", out var sent) && sent.TryGetInt32(out var n) ? n : 0;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Resending is better than losing: an unreadable marker counts nothing as sent.
            World.Log.Warning($"The analytics marker could not be read: {e.Message}");
            return 0;
        }
    }

    static string Serialise(AnalyticsRecord record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", record.Name);
            w.WriteStartObject("params");
            foreach (var (key, value) in record.Parameters)
            {
                if (value is int i)
                    w.WriteNumber(key, i);
                else
                    w.WriteString(key, value.ToString());
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>An outbox line back as an event; null for a line that is not one (it is skipped, never resent).</summary>
    internal static AnalyticsRecord? Deserialise(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || !IsValidName(name.GetString()))
                return null;
            var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
            if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in ps.EnumerateObject())
                {
                    if (!IsValidName(p.Name))
                        continue;
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
                        parameters[p.Name] = i;
                    else if (p.Value.ValueKind == JsonValueKind.String)
                        parameters[p.Name] = p.Value.GetString()!;
                }
            }
            return new AnalyticsRecord(name.GetString()!, parameters);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The events in an outbox file, in order (what a crash would leave for the next start).</summary>
    public static IReadOnlyList<AnalyticsRecord> ReadOutbox(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, OutboxFileName);
        if (!File.Exists(path))
            return [];
        return [.. File.ReadAllText(path).Split('\n').Select(Deserialise).OfType<AnalyticsRecord>()];
    }
}
