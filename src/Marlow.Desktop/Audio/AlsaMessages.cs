using System.Runtime.InteropServices;

namespace Marlow.Desktop.Audio;

/// <summary>
/// ALSA prints every step of a failed device search to stderr (dozens of lines on a machine without a
/// sound card) through its library-wide error handler. Unless the run is verbose, the handler is
/// replaced by one that drops them: the game says in one line of its own that it plays silently.
/// </summary>
public static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);

    // Kept for the life of the process: ALSA holds the pointer.
    private static readonly ErrorHandler Drop = (_, _, _, _, _) => { };
    private static bool _silenced;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(IntPtr handler);

    /// <summary>Drops ALSA's messages from now on; nothing happens where ALSA is not installed.</summary>
    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(Marshal.GetFunctionPointerForDelegate(Drop));
            _silenced = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
