using System.Numerics;
using LiteNetLib.Utils;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// The anchor our codec's budget was set against: a hand-written tagged codec over LiteNetLib's
/// <see cref="NetDataWriter"/> and <see cref="NetDataReader"/>, for the one call shape the codec benchmark sends
/// (view id, method, an object array of int, float, bool, string and Vector3). It keeps exact types and refuses
/// bad input (unknown tags, lengths past the packet or the cap, a bool that is not 0 or 1, trailing bytes), as the
/// anchor did, so timing it on this machine says what the budget means here.
/// </summary>
public sealed class ReferenceCallCodec
{
    const byte ObjectArray = 1, Int = 2, Float = 3, False = 4, True = 5, Text = 6, Vec3 = 7;
    const int MaxString = 256, MaxCount = 64;

    readonly NetDataWriter _writer = new(autoResize: true, 256);
    readonly NetDataReader _reader = new();

    /// <summary>The call after <see cref="Encode"/>.</summary>
    public ReadOnlySpan<byte> Written => _writer.AsReadOnlySpan();

    public void Encode(byte target, int viewId, string method, object?[] args)
    {
        _writer.Reset();
        _writer.Put(target);
        _writer.Put(viewId);
        _writer.Put(method);
        _writer.Put(ObjectArray);
        _writer.Put((byte)args.Length);
        foreach (var value in args)
        {
            switch (value)
            {
                case int i:
                    _writer.Put(Int);
                    _writer.Put(i);
                    break;
                case float f:
                    _writer.Put(Float);
                    _writer.Put(f);
                    break;
                case bool b:
                    _writer.Put(b ? True : False);
                    break;
                case string s:
                    _writer.Put(Text);
                    _writer.Put(s);
                    break;
                case Vector3 v:
                    _writer.Put(Vec3);
                    _writer.Put(v.X);
                    _writer.Put(v.Y);
                    _writer.Put(v.Z);
                    break;
                default:
                    throw new NotSupportedException(value?.GetType().Name ?? "null");
            }
        }
    }

    /// <summary>Decodes what <see cref="Encode"/> wrote, in place, as a receiver would decode its packet.</summary>
    public (byte Target, int ViewId, string Method, object?[] Args) DecodeWritten() => Decode(_writer.Data, _writer.Length);

    public (byte Target, int ViewId, string Method, object?[] Args) Decode(byte[] packet, int length)
    {
        _reader.SetSource(packet, 0, length);
        var target = _reader.GetByte();
        if (target > 3)
            throw new InvalidDataException("target");
        var viewId = _reader.GetInt();
        var method = ReadString();
        if (_reader.GetByte() != ObjectArray)
            throw new InvalidDataException("expected an object array");
        var count = _reader.GetByte();
        if (count > MaxCount || count > _reader.AvailableBytes)
            throw new InvalidDataException("count");
        var args = new object?[count];
        for (var i = 0; i < count; i++)
        {
            Need(1);
            args[i] = ReadValue(_reader.GetByte());
        }
        if (!_reader.EndOfData)
            throw new InvalidDataException("trailing bytes");
        return (target, viewId, method, args);
    }

    string ReadString()
    {
        // The library's length prefix counts one more than the bytes; its reader replaces bad UTF-8 rather than
        // refusing it, so the anchor's own check is the byte count against the cap and the packet.
        Need(2);
        var length = _reader.PeekUShort();
        if (length > MaxString + 1 || length - 1 > _reader.AvailableBytes - 2)
            throw new InvalidDataException("string length");
        return _reader.GetString(MaxString);
    }

    object ReadValue(byte tag)
    {
        switch (tag)
        {
            case False: return false;
            case True: return true;
            case Text: return ReadString();
            case Int:
                Need(4);
                return _reader.GetInt();
            case Float:
                Need(4);
                return _reader.GetFloat();
            case Vec3:
                Need(12);
                return new Vector3(_reader.GetFloat(), _reader.GetFloat(), _reader.GetFloat());
            default:
                throw new InvalidDataException($"tag {tag}");
        }
    }

    void Need(int bytes)
    {
        if (_reader.AvailableBytes < bytes)
            throw new InvalidDataException("truncated");
    }
}
