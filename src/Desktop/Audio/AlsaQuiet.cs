using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZooRanger.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from writing its complaints to the console. Where a machine has no sound
/// card (a server, a container, a CI run under Xvfb), opening the audio device makes ALSA print
/// some thirty lines about cards it cannot find before the game's one line says it plays silent;
/// a player never needs them. Linux only, and only if the library is there.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler also takes the format's arguments after these; they are never read here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
