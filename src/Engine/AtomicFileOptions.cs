namespace Engine;

/// <summary>How <see cref="AtomicFile"/> writes a file.</summary>
[Flags]
public enum AtomicFileOptions
{
    /// <summary>Through "&lt;path&gt;.tmp", replacing the file.</summary>
    None = 0,

    /// <summary>Through a temporary name of its own (".&lt;name&gt;.&lt;random&gt;.tmp"), so two writers of one file never share it.</summary>
    UniqueTemporary = 1,

    /// <summary>Leave a file that already exists (or appeared meanwhile) as it is; the write then reports false.</summary>
    KeepExisting = 2,

    /// <summary>Only the owner may read and write the new file (on systems with such permissions).</summary>
    OwnerOnly = 4,
}
