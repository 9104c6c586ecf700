namespace ResourceServer;

/// <summary>The faults the server can inject into the answer for one path.</summary>
public enum ServerFaultKind
{
    /// <summary>Answer 404 Not Found.</summary>
    NotFound,

    /// <summary>Answer 500 Internal Server Error.</summary>
    InternalError,

    /// <summary>Answer a well-formed response whose body (and Content-Length) is cut short.</summary>
    TruncatedBody,

    /// <summary>Answer the full length with one byte changed.</summary>
    WrongByte,

    /// <summary>Send the body slowly, at a fixed number of bytes per second.</summary>
    SlowTrickle,

    /// <summary>Announce the full length, send part of the body, then drop the connection.</summary>
    DropConnection,
}
