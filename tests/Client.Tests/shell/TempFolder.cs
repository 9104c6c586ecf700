using System.Diagnostics;

namespace Client.Tests.Shell;

/// <summary>A fresh folder under the system's temporary folder, removed on dispose (links inside are not followed).</summary>
internal sealed class TempFolder : IDisposable
{
    private readonly List<string> m_Locked = [];

    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("client-shell-").FullName;
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes a text file, creating its folders.</summary>
    public string Write(string relativePath, string text)
    {
        string file = Combine(relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Makes <paramref name="file"/> impossible to delete for the current user: its folder read-only for an ordinary
    /// user, the file immutable for root (who ignores permissions). Undone on dispose.
    /// </summary>
    public void MakeUndeletable(string file)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Undeletable files are set up for Unix file systems only.");
        }
        if (Environment.IsPrivilegedProcess)
        {
            Run("chattr", "+i", file);
        }
        else
        {
            string folder = System.IO.Path.GetDirectoryName(file)!;
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        m_Locked.Add(file);
    }

    public void Dispose()
    {
        foreach (string file in m_Locked)
        {
            if (Environment.IsPrivilegedProcess)
            {
                Run("chattr", "-i", file);
            }
            else if (!OperatingSystem.IsWindows())
            {
                string folder = System.IO.Path.GetDirectoryName(file)!;
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        using Process process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        }
    }
}
