using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Mutes the ALSA library's own error printing while the audio device is probed. On a machine without a sound card
/// ALSA writes dozens of lines to standard error before the device reports "not ready", which the host already says in
/// one line of its own. Does nothing where ALSA is not installed.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static delegate* unmanaged[Cdecl]<nint, void> s_SetHandler;
    private static bool s_Resolved;

    /// <summary>Runs <paramref name="action"/> with ALSA's error lines muted, then puts ALSA's default printing back.</summary>
    public static void Run(Action action)
    {
        delegate* unmanaged[Cdecl]<nint, void> setHandler = Resolve();
        if (setHandler == null)
        {
            action();
            return;
        }
        setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            setHandler(0);
        }
    }

    private static delegate* unmanaged[Cdecl]<nint, void> Resolve()
    {
        if (s_Resolved)
        {
            return s_SetHandler;
        }
        s_Resolved = true;
        // The library stays loaded: the audio back end opens the same one and keeps using it.
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libasound.so.2", out nint library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint export))
        {
            s_SetHandler = (delegate* unmanaged[Cdecl]<nint, void>)export;
        }
        return s_SetHandler;
    }

    // ALSA calls this with a printf-style tail of arguments; the fixed leading ones are all it needs to accept.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
