namespace Cagebreak.Protocol;

/// <summary>Why a packet could not be decoded.</summary>
public enum ProtocolError : byte
{
    /// <summary>No error.</summary>
    None = 0,
    /// <summary>The packet ended before a field did.</summary>
    Truncated,
    /// <summary>Bytes were left after the last field.</summary>
    TrailingBytes,
    /// <summary>A message kind that does not exist, or travels the other way.</summary>
    UnknownKind,
    /// <summary>A value tag that does not exist.</summary>
    UnknownTag,
    /// <summary>A length or count above the limits or above the bytes left.</summary>
    TooLong,
    /// <summary>Arrays or dictionaries nested deeper than allowed.</summary>
    TooDeep,
    /// <summary>A string that is not valid UTF-8.</summary>
    InvalidUtf8,
    /// <summary>A field holds a value outside its range (a bool that is neither 0 nor 1, a null key, …).</summary>
    InvalidValue,
    /// <summary>A dictionary that repeats a key.</summary>
    DuplicateKey,
    /// <summary>The packet is larger than the channel allows.</summary>
    PacketTooLarge,
}
