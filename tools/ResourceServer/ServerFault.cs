namespace ResourceServer;

/// <summary>
/// A fault for one path: its kind, its parameter and how many requests it affects (then the path is served normally).
/// Build one with the factory methods.
/// </summary>
/// <param name="Kind">What goes wrong.</param>
/// <param name="Value">Kind-specific: bytes sent (truncated body, dropped connection; -1 for half the body), file offset of the changed byte (-1 for the middle), or bytes per second (slow trickle).</param>
/// <param name="Times">How many requests it affects; <see cref="Always"/> for every one.</param>
public sealed record ServerFault(ServerFaultKind Kind, long Value, int Times)
{
    /// <summary>The <see cref="Times"/> value for a fault that never wears off.</summary>
    public const int Always = -1;

    /// <summary>Answer 404.</summary>
    public static ServerFault NotFound(int times = Always) => new(ServerFaultKind.NotFound, 0, times);

    /// <summary>Answer 500.</summary>
    public static ServerFault InternalError(int times = Always) => new(ServerFaultKind.InternalError, 0, times);

    /// <summary>Send only <paramref name="bytes"/> bytes of the body (-1: half), with a matching Content-Length.</summary>
    public static ServerFault TruncatedBody(long bytes = -1, int times = Always) => new(ServerFaultKind.TruncatedBody, bytes, times);

    /// <summary>Change the byte at file offset <paramref name="offset"/> (-1: the middle of the file) when the response holds it.</summary>
    public static ServerFault WrongByte(long offset = -1, int times = Always) => new(ServerFaultKind.WrongByte, offset, times);

    /// <summary>Send at <paramref name="bytesPerSecond"/> bytes per second.</summary>
    public static ServerFault SlowTrickle(int bytesPerSecond, int times = Always)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        return new(ServerFaultKind.SlowTrickle, bytesPerSecond, times);
    }

    /// <summary>Send <paramref name="afterBytes"/> bytes of the body (-1: half), then drop the connection.</summary>
    public static ServerFault DropConnection(long afterBytes = -1, int times = Always) => new(ServerFaultKind.DropConnection, afterBytes, times);
}
