namespace Cagebreak.Protocol;

/// <summary>
/// A packet that does not decode. Thrown by the decoder and caught by whoever handles outside input;
/// it never escapes a receive loop.
/// </summary>
public sealed class ProtocolException : Exception
{
    /// <summary>Creates the exception for <paramref name="error"/>.</summary>
    public ProtocolException(ProtocolError error)
        : base($"Malformed packet: {error}") => Error = error;

    /// <summary>Creates the exception for <paramref name="error"/> with a detail.</summary>
    public ProtocolException(ProtocolError error, string detail)
        : base($"Malformed packet: {error} ({detail})") => Error = error;

    /// <summary>Creates an exception without a specific error.</summary>
    public ProtocolException()
        : this(ProtocolError.InvalidValue) { }

    /// <summary>Creates an exception with a message.</summary>
    public ProtocolException(string message)
        : base(message) => Error = ProtocolError.InvalidValue;

    /// <summary>Creates an exception with a message and an inner exception.</summary>
    public ProtocolException(string message, Exception innerException)
        : base(message, innerException) => Error = ProtocolError.InvalidValue;

    /// <summary>What was wrong with the packet.</summary>
    public ProtocolError Error { get; }
}
