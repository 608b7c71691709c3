/*
 * Appends analytics events to a file as lines of JSON. Record writes the fixed fields through one
 * reused writer and passes each parameter to WriteValue, which calls itself for nested tables and
 * lists. The writer and stream are shared between calls with no lock here, so calls must come one
 * at a time.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Server.Hosting;

/// <summary>Appends each analytics event as one JSON object per line. Values from clients are written as JSON data, never as raw text.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    readonly Stream _stream;
    readonly Utf8JsonWriter _json;

    /// <summary>Opens <paramref name="path"/> for appending.</summary>
    public JsonLinesAnalyticsSink(string path)
    {
        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_stream);
    }

    /// <inheritdoc/>
    public void Record(double serverTime, string nickname, string region, string name, IReadOnlyDictionary<string, object?> parameters)
    {
        // The writer accepts one top-level value, so without the reset a second event would throw.
        // It also drops anything a failed event left buffered.
        _json.Reset(_stream);
        _json.WriteStartObject();
        _json.WriteNumber("time", serverTime);
        _json.WriteString("nickname", nickname);
        _json.WriteString("region", region);
        _json.WriteString("name", name);
        _json.WritePropertyName("parameters");
        _json.WriteStartObject();
        foreach (var (key, value) in parameters)
        {
            _json.WritePropertyName(key);
            WriteValue(value);
        }
        _json.WriteEndObject();
        _json.WriteEndObject();
        // The writer buffers, so it is flushed before the newline goes straight to the stream;
        // otherwise the newline would land ahead of its object.
        _json.Flush();
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
    }

    void WriteValue(object? value)
    {
        switch (value)
        {
            case null: _json.WriteNullValue(); break;
            case bool b: _json.WriteBooleanValue(b); break;
            case byte or short or int or long: _json.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // The writer throws on NaN and infinities, so the guards let those drop to the default
            // case, written as text.
            case float f when float.IsFinite(f): _json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): _json.WriteNumberValue(d); break;
            case string s: _json.WriteStringValue(s); break;
            // Re-enters as a list: (1, 2.5) becomes [1,2.5].
            case Vector2 v: WriteValue(new object[] { v.X, v.Y }); break;
            case Vector3 v: WriteValue(new object[] { v.X, v.Y, v.Z }); break;
            case Quaternion q: WriteValue(new object[] { q.X, q.Y, q.Z, q.W }); break;
            case PlayerRef p: _json.WriteNumberValue(p.Number); break;
            case byte[] bytes: _json.WriteBase64StringValue(bytes); break;
            case IDictionary<string, object?> table:
                _json.WriteStartObject();
                foreach (var (key, item) in table)
                {
                    _json.WritePropertyName(key);
                    WriteValue(item);
                }
                _json.WriteEndObject();
                break;
            // Strings, byte arrays and tables are enumerable too, so their cases must stay above
            // this one.
            case IEnumerable items:
                _json.WriteStartArray();
                foreach (var item in items)
                    WriteValue(item);
                _json.WriteEndArray();
                break;
            default: _json.WriteStringValue(value.ToString()); break;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // Disposing the writer flushes into the stream, so the stream closes last.
        _json.Dispose();
        _stream.Dispose();
    }
}
