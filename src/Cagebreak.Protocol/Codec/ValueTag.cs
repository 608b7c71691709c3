namespace Cagebreak.Protocol.Codec;

/// <summary>The one byte in front of every payload value that names its exact type.</summary>
public enum ValueTag : byte
{
    /// <summary>null.</summary>
    Null = 0,
    /// <summary>bool false.</summary>
    False = 1,
    /// <summary>bool true.</summary>
    True = 2,
    /// <summary>byte.</summary>
    Byte = 3,
    /// <summary>short.</summary>
    Short = 4,
    /// <summary>int.</summary>
    Int = 5,
    /// <summary>long.</summary>
    Long = 6,
    /// <summary>float (32-bit).</summary>
    Float = 7,
    /// <summary>double.</summary>
    Double = 8,
    /// <summary>string (never null; null is <see cref="Null"/>).</summary>
    String = 9,
    /// <summary>byte[].</summary>
    ByteArray = 10,
    /// <summary>int[].</summary>
    IntArray = 11,
    /// <summary>float[].</summary>
    FloatArray = 12,
    /// <summary>string[] (elements may be null).</summary>
    StringArray = 13,
    /// <summary>object?[] of any codec values.</summary>
    ObjectArray = 14,
    /// <summary>System.Numerics.Vector2.</summary>
    Vector2 = 15,
    /// <summary>System.Numerics.Vector3.</summary>
    Vector3 = 16,
    /// <summary>System.Numerics.Quaternion.</summary>
    Quaternion = 17,
    /// <summary><see cref="PlayerRef"/>.</summary>
    Player = 18,
    /// <summary>Dictionary&lt;string, object?&gt; (room and player properties).</summary>
    Dictionary = 19,
}
