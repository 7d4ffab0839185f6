using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ZooRanger.Desktop;

/// <summary>
/// The runtime binds a native function the first time it is called, and that first call allocates
/// a few dozen bytes on the calling thread: the first picture in the interface, the first block
/// of props built again, the first particles would each cost a steady frame its zero. Every raylib
/// entry point is bound on a worker thread while the window opens, long before play reaches them.
/// </summary>
internal static class NativeCalls
{
    public static Task BindAll() => Task.Run(() =>
    {
        Bind(typeof(Raylib));
        Bind(typeof(Rlgl));
    });

    static void Bind(Type library)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in library.GetMethods(all))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            // The bindings name a few functions this build of the library lacks; the game never calls those.
            try { Marshal.Prelink(m); }
            catch (EntryPointNotFoundException) { }
        }
    }
}
