using System.Runtime.InteropServices;

namespace ZooRanger.Desktop;

/// <summary>
/// What the graphics driver itself counts while a frame is drawn (fragments shaded, vertices
/// shaded), and a wait until the drawing is done: the window benchmark's view of where a frame
/// goes, independent of how busy the machine is. Linux only (GLX); elsewhere, or on a driver
/// without pipeline statistics, <see cref="Available"/> is false and every call does nothing.
/// </summary>
internal static unsafe class GlDriver
{
    const uint FragmentShaderInvocations = 0x82F4;     // GL_FRAGMENT_SHADER_INVOCATIONS_ARB
    const uint VertexShaderInvocations = 0x82F0;       // GL_VERTEX_SHADER_INVOCATIONS_ARB
    const uint QueryResult = 0x8866;                   // GL_QUERY_RESULT

    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<uint, uint, void> beginQuery;
    static delegate* unmanaged<uint, void> endQuery;
    static delegate* unmanaged<uint, uint, ulong*, void> getQueryResult;
    static delegate* unmanaged<void> finish, flush;
    static uint fragments, vertices;
    static bool loaded;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress(byte* name);

    static IntPtr Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddress(p);
    }

    /// <summary>The counters can be read (the queries are made once the window's context is current, by <see cref="Load"/>).</summary>
    public static bool Available { get; private set; }

    public static void Load()
    {
        if (loaded) return;
        loaded = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Everything here is looked up by name: a driver without one of them leaves it null.
            finish = (delegate* unmanaged<void>)Proc("glFinish");
            flush = (delegate* unmanaged<void>)Proc("glFlush");
            genQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
            beginQuery = (delegate* unmanaged<uint, uint, void>)Proc("glBeginQuery");
            endQuery = (delegate* unmanaged<uint, void>)Proc("glEndQuery");
            getQueryResult = (delegate* unmanaged<uint, uint, ulong*, void>)Proc("glGetQueryObjectui64v");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (finish == null || genQueries == null || beginQuery == null || endQuery == null || getQueryResult == null) return;
        uint* ids = stackalloc uint[2];
        genQueries(2, ids);
        fragments = ids[0];
        vertices = ids[1];
        Available = fragments != 0 && vertices != 0;
    }

    /// <summary>Waits until everything drawn so far is on the screen's buffer.</summary>
    public static void Finish()
    {
        if (finish != null) finish();
    }

    /// <summary>
    /// Hands what was drawn so far to the driver's drawing threads without waiting. Software GL
    /// shades a frame's pixels only once it is handed over, and sets up triangles on the calling
    /// thread: handing over the ground first lets its pixels be shaded while the models are set up,
    /// and handing over the models lets theirs be shaded while the interface is set up.
    /// </summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>Starts counting. Only one count may run at a time: GL nests no queries of one kind.</summary>
    public static void Begin()
    {
        if (!Available) return;
        beginQuery(FragmentShaderInvocations, fragments);
        beginQuery(VertexShaderInvocations, vertices);
    }

    /// <summary>Ends the count and waits for its result.</summary>
    public static (long Fragments, long Vertices) End()
    {
        if (!Available) return (0, 0);
        endQuery(FragmentShaderInvocations);
        endQuery(VertexShaderInvocations);
        ulong f, v;
        getQueryResult(fragments, QueryResult, &f);
        getQueryResult(vertices, QueryResult, &v);
        return ((long)f, (long)v);
    }
}
