using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Cagebreak.Protocol.Codec;

/// <summary>Throws decode errors out of line, so the reads that can fail stay small enough to inline.</summary>
internal static class Fail
{
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void With(ProtocolError error) => throw new ProtocolException(error);

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void With(ProtocolError error, string detail) => throw new ProtocolException(error, detail);
}
