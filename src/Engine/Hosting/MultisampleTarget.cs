using System.Runtime.InteropServices;

namespace Tabletop.Engine;

/// <summary>
/// An off-screen multisampled framebuffer the size of the window: a frame is drawn into it and resolved onto the
/// window at the end, which smooths every edge. The window's own multisampling request is not honoured by every
/// driver (the software one ignores it), so the frame does it itself. raylib has no call for multisampled
/// buffers, so the few GL entry points needed are looked up from the driver. Unavailable, frames go straight to
/// the window and one line says so.
/// </summary>
public sealed unsafe class MultisampleTarget : IDisposable
{
    const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_RENDERBUFFER = 0x8D41;
    const uint GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    const uint GL_RGBA8 = 0x8058, GL_DEPTH24_STENCIL8 = 0x88F0, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;
    const uint GL_MAX_SAMPLES = 0x8D57, GL_MULTISAMPLE = 0x809D;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")] static extern IntPtr GlxGetProcAddress(byte* name);

    delegate* unmanaged<int, uint*, void> m_genFramebuffers, m_genRenderbuffers, m_deleteFramebuffers, m_deleteRenderbuffers;
    delegate* unmanaged<uint, uint, void> m_bindFramebuffer, m_bindRenderbuffer;
    delegate* unmanaged<uint, int, uint, int, int, void> m_renderbufferStorageMultisample;
    delegate* unmanaged<uint, uint, uint, uint, void> m_framebufferRenderbuffer;
    delegate* unmanaged<uint, uint> m_checkFramebufferStatus;
    delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> m_blitFramebuffer;
    delegate* unmanaged<uint, int*, void> m_getIntegerv;
    delegate* unmanaged<uint, void> m_enable;

    readonly bool m_available;
    uint m_fbo, m_color, m_depth;
    int m_width, m_height;
    bool m_bound, m_reported;

    /// <summary>Samples per pixel asked for; the driver may give fewer.</summary>
    public int RequestedSamples { get; }

    /// <summary>Samples per pixel of the buffer in use; 0 when frames go straight to the window.</summary>
    public int Samples { get; private set; }

    /// <summary>Off, frames go straight to the window (the buffer is kept for when it is switched on again).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Needs the window's GL context to be current (after the window opened).</summary>
    public MultisampleTarget(int samples = 4)
    {
        RequestedSamples = samples;
        if (samples <= 1 || !OperatingSystem.IsLinux()) return;
        try
        {
            m_genFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers");
            m_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
            m_deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers");
            m_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            m_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer");
            m_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
            m_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Proc("glRenderbufferStorageMultisample");
            m_framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");
            m_checkFramebufferStatus = (delegate* unmanaged<uint, uint>)Proc("glCheckFramebufferStatus");
            m_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer");
            m_getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
            m_enable = (delegate* unmanaged<uint, void>)Proc("glEnable");
            m_available = m_genFramebuffers != null && m_genRenderbuffers != null && m_deleteFramebuffers != null && m_deleteRenderbuffers != null
                && m_bindFramebuffer != null && m_bindRenderbuffer != null && m_renderbufferStorageMultisample != null
                && m_framebufferRenderbuffer != null && m_checkFramebufferStatus != null && m_blitFramebuffer != null
                && m_getIntegerv != null && m_enable != null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            m_available = false;
        }
        if (!m_available) Log.Info("Renderer: the driver offers no multisampled framebuffers; edges are drawn without smoothing.");
    }

    static IntPtr Proc(string name)
    {
        Span<byte> buf = stackalloc byte[64];
        int n = System.Text.Encoding.ASCII.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) return GlxGetProcAddress(p);
    }

    /// <summary>Directs the frame's drawing into the multisampled buffer, made or remade for this size.</summary>
    public void Begin(int width, int height)
    {
        m_bound = false;
        if (!m_available || !Enabled || width <= 0 || height <= 0) return;
        if (width != m_width || height != m_height || m_fbo == 0)
        {
            Free();
            if (!Create(width, height)) return;
        }
        m_bindFramebuffer(GL_FRAMEBUFFER, m_fbo);
        m_bound = true;
    }

    /// <summary>Back to the multisampled buffer after a render texture pass in the middle of the frame.</summary>
    public void Rebind()
    {
        if (m_bound) m_bindFramebuffer(GL_FRAMEBUFFER, m_fbo);
    }

    /// <summary>Resolves the frame onto the window and leaves the window's framebuffer bound.</summary>
    public void Resolve()
    {
        if (!m_bound) return;
        m_bound = false;
        m_bindFramebuffer(GL_READ_FRAMEBUFFER, m_fbo);
        m_bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        m_blitFramebuffer(0, 0, m_width, m_height, 0, 0, m_width, m_height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        m_bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    bool Create(int width, int height)
    {
        int max = 0;
        m_getIntegerv(GL_MAX_SAMPLES, &max);
        int samples = Math.Min(RequestedSamples, max);
        if (samples <= 1)
        {
            Report($"the driver allows {max} samples per pixel");
            return false;
        }
        uint fbo, color, depth;
        m_genFramebuffers(1, &fbo);
        m_genRenderbuffers(1, &color);
        m_genRenderbuffers(1, &depth);
        m_bindRenderbuffer(GL_RENDERBUFFER, color);
        m_renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, width, height);
        m_bindRenderbuffer(GL_RENDERBUFFER, depth);
        m_renderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH24_STENCIL8, width, height);
        m_bindRenderbuffer(GL_RENDERBUFFER, 0);
        m_bindFramebuffer(GL_FRAMEBUFFER, fbo);
        m_framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        m_framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, depth);
        uint status = m_checkFramebufferStatus(GL_FRAMEBUFFER);
        m_bindFramebuffer(GL_FRAMEBUFFER, 0);
        m_fbo = fbo; m_color = color; m_depth = depth; m_width = width; m_height = height;
        if (status != GL_FRAMEBUFFER_COMPLETE)
        {
            Free();
            Report($"the multisampled framebuffer is incomplete (status 0x{status:X})");
            return false;
        }
        m_enable(GL_MULTISAMPLE);
        Samples = samples;
        return true;
    }

    void Report(string why)
    {
        if (m_reported) return;
        m_reported = true;
        Log.Info($"Renderer: {why}; edges are drawn without smoothing.");
    }

    void Free()
    {
        if (!m_available) return;
        if (m_fbo != 0) { uint f = m_fbo; m_deleteFramebuffers(1, &f); }
        if (m_color != 0) { uint c = m_color; m_deleteRenderbuffers(1, &c); }
        if (m_depth != 0) { uint d = m_depth; m_deleteRenderbuffers(1, &d); }
        m_fbo = m_color = m_depth = 0; m_width = m_height = 0; Samples = 0;
    }

    public void Dispose() => Free();
}
