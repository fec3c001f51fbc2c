using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinkerlo.Desktop;

/// <summary>
/// On a machine without a sound card, the ALSA library prints its own lines while the audio device
/// is looked for; the app says it once itself, so those lines are silenced.
/// </summary>
static unsafe class QuietAlsa
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler = &Ignore;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)handler);
    }
}
