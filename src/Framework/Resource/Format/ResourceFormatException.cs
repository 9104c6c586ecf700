namespace Framework.Resource.Format;

/// <summary>
/// A resource file, list, download or version file that cannot be used: it names the file and the cause, so a log
/// line or a failure callback can say which input was bad and why. It is an <see cref="IOException"/>, so code that
/// handles a file that cannot be read also handles one whose content is bad.
/// </summary>
public sealed class ResourceFormatException : IOException
{
    /// <summary>Creates the exception for <paramref name="fileName"/> with the cause of the refusal.</summary>
    public ResourceFormatException(string fileName, string cause)
        : base($"'{fileName}' is not usable: {cause}")
    {
        FileName = fileName;
        Cause = cause;
    }

    /// <summary>Creates the exception for <paramref name="fileName"/> with the cause and the error behind it.</summary>
    public ResourceFormatException(string fileName, string cause, Exception? innerException)
        : base($"'{fileName}' is not usable: {cause}", innerException)
    {
        FileName = fileName;
        Cause = cause;
    }

    /// <summary>The name of the file (or download) that was refused.</summary>
    public string FileName { get; }

    /// <summary>Why it was refused, without the file name.</summary>
    public string Cause { get; }
}
