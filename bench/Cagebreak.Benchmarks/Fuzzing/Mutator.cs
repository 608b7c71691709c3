using System.Buffers.Binary;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>
/// Seeded, structure-aware mutations of valid packets: bit flips, interesting bytes and words, byte inserts
/// and deletes, length fields rewritten, kind and value-tag swaps, truncation, and splices of two valid
/// packets or of a valid payload value into a packet. The same seed gives the same inputs.
/// </summary>
public sealed class Mutator
{
    /// <summary>The mutation operators, by name, for the statistics.</summary>
    public static readonly string[] Operators =
        ["bit-flip", "byte", "insert", "delete", "length", "truncate", "splice", "value-splice", "kind", "tag", "word", "repeat"];

    static readonly byte[] InterestingBytes = [0, 1, 2, 0x0F, 0x10, 0x3F, 0x40, 0x7E, 0x7F, 0x80, 0x81, 0xC0, 0xFE, 0xFF];
    static readonly int[] InterestingWords = [0, 1, -1, 2, 7, 1000, 1001, FuzzCorpus.OwnViewId, int.MaxValue, int.MinValue, 0x7FC00000, 0x7F800000];
    static readonly byte[] Tags = [.. Enum.GetValues<ValueTag>().Select(t => (byte)t), 0x3F, 0xFF];

    readonly Random _random;
    readonly byte[][] _messages;
    readonly byte[][] _values;
    readonly List<byte> _buffer = new(256);

    /// <summary>Creates a mutator over <paramref name="messages"/>, splicing in <paramref name="values"/>.</summary>
    public Mutator(int seed, byte[][] messages, byte[][] values)
    {
        _random = new Random(seed);
        _messages = messages;
        _values = values;
        Counts = new long[Operators.Length];
    }

    /// <summary>How often each operator of <see cref="Operators"/> was applied.</summary>
    public long[] Counts { get; }

    /// <summary>The next input: a corpus packet unchanged now and then (the valid paths must run too), else 1 to 4 mutations of one.</summary>
    public byte[] Next()
    {
        var source = _messages[_random.Next(_messages.Length)];
        _buffer.Clear();
        _buffer.AddRange(source);
        if (_random.Next(20) == 0)
            return [.. _buffer];
        var mutations = 1 + _random.Next(4);
        for (var i = 0; i < mutations; i++)
            Mutate();
        return [.. _buffer];
    }

    void Mutate()
    {
        var op = _random.Next(Operators.Length);
        Counts[op]++;
        var n = _buffer.Count;
        switch (op)
        {
            case 0 when n > 0:
                _buffer[_random.Next(n)] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when n > 0:
                _buffer[_random.Next(n)] = _random.Next(4) == 0 ? (byte)_random.Next(256) : Pick(InterestingBytes);
                break;
            case 2:
                {
                    var at = _random.Next(n + 1);
                    var count = 1 + _random.Next(8);
                    for (var i = 0; i < count; i++)
                        _buffer.Insert(at, _random.Next(2) == 0 ? Pick(InterestingBytes) : (byte)_random.Next(256));
                    break;
                }
            case 3 when n > 1:
                {
                    var at = _random.Next(n);
                    _buffer.RemoveRange(at, Math.Min(n - at, 1 + _random.Next(8)));
                    break;
                }
            case 4 when n > 1:
                CorruptLength();
                break;
            case 5 when n > 1:
                TruncateTo(1 + _random.Next(n - 1));
                break;
            case 6:
                {
                    // The head of this packet, the tail of another.
                    var other = _messages[_random.Next(_messages.Length)];
                    var cut = _random.Next(n + 1);
                    var from = _random.Next(other.Length + 1);
                    TruncateTo(cut);
                    _buffer.AddRange(other.AsSpan(from).ToArray());
                    break;
                }
            case 7:
                {
                    var value = _values[_random.Next(_values.Length)];
                    _buffer.InsertRange(_random.Next(n + 1), value);
                    break;
                }
            case 8 when n > 0:
                _buffer[0] = _random.Next(8) == 0 ? (byte)_random.Next(256) : (byte)(1 + _random.Next((int)MessageKind.NicknameChanged));
                break;
            case 9 when n > 0:
                _buffer[_random.Next(n)] = Pick(Tags);
                break;
            case 10 when n >= 4:
                {
                    Span<byte> word = stackalloc byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(word, Pick(InterestingWords));
                    var at = _random.Next(n - 3);
                    for (var i = 0; i < 4; i++)
                        _buffer[at + i] = word[i];
                    break;
                }
            case 11 when n > 1:
                {
                    var at = _random.Next(n);
                    var count = Math.Min(n - at, 1 + _random.Next(16));
                    var chunk = _buffer.GetRange(at, count);
                    var times = 1 + _random.Next(4);
                    for (var i = 0; i < times; i++)
                        _buffer.InsertRange(at, chunk);
                    break;
                }
            default:
                _buffer.Add((byte)_random.Next(256));
                break;
        }
    }

    /// <summary>
    /// Rewrites a byte that may be a length prefix (its value fits the bytes after it) to a wrong length: one
    /// off either way, zero, the most one byte says, or a five-byte varint up to the overflow.
    /// </summary>
    void CorruptLength()
    {
        var n = _buffer.Count;
        var at = -1;
        for (var tries = 0; tries < 8 && at < 0; tries++)
        {
            var i = _random.Next(n);
            if (_buffer[i] > 0 && _buffer[i] <= n - i - 1)
                at = i;
        }
        if (at < 0)
            at = _random.Next(n);
        var value = _buffer[at];
        switch (_random.Next(6))
        {
            case 0: _buffer[at] = (byte)(value + 1); break;
            case 1: _buffer[at] = (byte)(value - 1); break;
            case 2: _buffer[at] = 0; break;
            case 3: _buffer[at] = 0x7F; break;
            case 4:
                _buffer[at] = 0xFF;
                _buffer.InsertRange(at + 1, [0xFF, 0xFF, 0xFF, (byte)(_random.Next(2) == 0 ? 0x0F : 0x1F)]);
                break;
            default:
                // A long non-canonical varint for a small number: must decode or be refused, never misread.
                _buffer[at] = (byte)(value | 0x80);
                _buffer.InsertRange(at + 1, [0x80, 0x80, 0x00]);
                break;
        }
    }

    void TruncateTo(int length)
    {
        if (length < _buffer.Count)
            _buffer.RemoveRange(length, _buffer.Count - length);
    }

    T Pick<T>(T[] items) => items[_random.Next(items.Length)];
}
