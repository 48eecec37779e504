using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tabletop.Engine;

/// <summary>
/// Makes (and drops) the kind of OpenGL context the window asks for, on an open X connection. A display can offer
/// GLX and still fail here (no GL driver for it, a driver too old): the window library then kills the process
/// inside its start, so the App asks first and can say why.
/// </summary>
internal static unsafe class GlContextProbe
{
    const string X11 = "libX11.so.6";
    const string Gl = "libGL.so.1";

    [DllImport(X11)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(Gl)] static extern int glXQueryVersion(IntPtr display, out int major, out int minor);
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attribs, out int count);
    [DllImport(Gl)] static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(Gl)] static extern void glXDestroyContext(IntPtr display, IntPtr context);

    // The window asks for an OpenGL 3.3 core context on a double-buffered RGBA window.
    const int GLX_DOUBLEBUFFER = 5, GLX_DRAWABLE_TYPE = 0x8010, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012;
    const int GLX_WINDOW_BIT = 1, GLX_RGBA_BIT = 1;
    const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 1;

    static int s_xErrors;
    // One check per display and process: a window reopened in the same run does not pay for it again.
    static string? s_passedFor;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnXError(IntPtr display, IntPtr error)
    {
        // Xlib's own handler ends the process on a failed request; a refused context is an answer here.
        s_xErrors++;
        return 0;
    }

    /// <summary>Null when a context like the window's can be made on <paramref name="display"/>, else why not.</summary>
    public static string? WhyNot(IntPtr display, string name)
    {
        if (s_passedFor == name) return null;
        string? why;
        try { why = Try(display); }
        catch (DllNotFoundException) { why = "the OpenGL library (libGL.so.1) is not installed"; }
        catch (EntryPointNotFoundException) { why = "the OpenGL library (libGL.so.1) has no GLX functions"; }
        if (why is null) s_passedFor = name;
        return why;
    }

    static string? Try(IntPtr display)
    {
        if (glXQueryVersion(display, out int major, out int minor) == 0) return "GLX does not answer";
        if (major < 1 || major == 1 && minor < 3) return $"GLX {major}.{minor} is too old (1.3 is needed)";
        int screen = XDefaultScreen(display);
        var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
        if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal))
            return "its GL driver cannot make OpenGL 3.3 core contexts (no GLX_ARB_create_context_profile)";

        int* fbAttribs = stackalloc int[]
        {
            GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DOUBLEBUFFER, 1, 0,
        };
        var configs = glXChooseFBConfig(display, screen, fbAttribs, out int count);
        if (configs == IntPtr.Zero || count <= 0)
        {
            if (configs != IntPtr.Zero) XFree(configs);
            return "it offers no double-buffered RGBA window for OpenGL";
        }
        var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create == null)
        {
            XFree(configs);
            return "its GL library cannot make OpenGL 3.3 core contexts (no glXCreateContextAttribsARB)";
        }
        int* ctxAttribs = stackalloc int[]
        {
            GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
            GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
        };
        var old = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
        s_xErrors = 0;
        IntPtr context;
        try
        {
            context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, ctxAttribs);
            XSync(display, 0);
            if (context != IntPtr.Zero)
            {
                glXDestroyContext(display, context);
                XSync(display, 0);
            }
        }
        finally
        {
            XSetErrorHandler(old);
            XFree(configs);
        }
        return context == IntPtr.Zero || s_xErrors > 0
            ? "it refused an OpenGL 3.3 core context (is the GL driver installed? see the libGL message above)"
            : null;
    }
}
