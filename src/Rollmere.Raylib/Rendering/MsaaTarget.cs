using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>
/// Smooth edges that can be switched at run time: the frame is drawn into a four-sample framebuffer of
/// the window's size and resolved into the window at the end. The window itself is made without
/// multisampling (raylib fixes that at creation), so the cheap way is simply drawing straight into it.
/// Without the GL calls (or a framebuffer the driver refuses) <see cref="available"/> goes false and
/// every frame draws the cheap way.
/// </summary>
internal sealed class MsaaTarget : IDisposable
{
    private const int Samples = 4;
    private uint _fbo, _color, _depth;
    private int _w, _h;
    private bool _bound;

    /// <summary>Whether this platform's GL library is the one the calls below come from.</summary>
    public static bool Supported => OperatingSystem.IsLinux();

    public bool available { get; private set; } = Supported;

    /// <summary>Binds the window again without resolving (after a failed frame).</summary>
    public void Release()
    {
        if (!_bound) return;
        _bound = false;
        GlFbo.glBindFramebuffer(GlFbo.FRAMEBUFFER, 0);
    }

    /// <summary>Binds the multisampled framebuffer for this frame's drawing; false when it cannot be had.</summary>
    public bool Begin(int width, int height)
    {
        if (!available || width <= 0 || height <= 0) return false;
        try
        {
            if (_fbo == 0 || width != _w || height != _h) Make(width, height);
            if (!available) return false;
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlFbo.glBindFramebuffer(GlFbo.FRAMEBUFFER, _fbo);
            _bound = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Smooth edges are not available here ({e.Message}); drawing without them");
            available = false;
            return false;
        }
    }

    /// <summary>Resolves the frame into the window and binds the window again.</summary>
    public void End()
    {
        if (!_bound) return;
        _bound = false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFbo.glBindFramebuffer(GlFbo.READ_FRAMEBUFFER, _fbo);
        GlFbo.glBindFramebuffer(GlFbo.DRAW_FRAMEBUFFER, 0);
        GlFbo.glBlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, Gl.COLOR_BUFFER_BIT, GlFbo.NEAREST);
        GlFbo.glBindFramebuffer(GlFbo.FRAMEBUFFER, 0);
    }

    private void Make(int width, int height)
    {
        Free();
        _w = width;
        _h = height;
        uint id = 0;
        GlFbo.glGenFramebuffers(1, ref id);
        _fbo = id;
        GlFbo.glGenRenderbuffers(1, ref id);
        _color = id;
        GlFbo.glGenRenderbuffers(1, ref id);
        _depth = id;
        GlFbo.glBindRenderbuffer(GlFbo.RENDERBUFFER, _color);
        GlFbo.glRenderbufferStorageMultisample(GlFbo.RENDERBUFFER, Samples, GlFbo.RGBA8, width, height);
        GlFbo.glBindRenderbuffer(GlFbo.RENDERBUFFER, _depth);
        // The masks clip through the stencil buffer, so the framebuffer needs one too.
        GlFbo.glRenderbufferStorageMultisample(GlFbo.RENDERBUFFER, Samples, GlFbo.DEPTH24_STENCIL8, width, height);
        GlFbo.glBindRenderbuffer(GlFbo.RENDERBUFFER, 0);
        GlFbo.glBindFramebuffer(GlFbo.FRAMEBUFFER, _fbo);
        GlFbo.glFramebufferRenderbuffer(GlFbo.FRAMEBUFFER, GlFbo.COLOR_ATTACHMENT0, GlFbo.RENDERBUFFER, _color);
        GlFbo.glFramebufferRenderbuffer(GlFbo.FRAMEBUFFER, GlFbo.DEPTH_STENCIL_ATTACHMENT, GlFbo.RENDERBUFFER, _depth);
        uint status = GlFbo.glCheckFramebufferStatus(GlFbo.FRAMEBUFFER);
        GlFbo.glBindFramebuffer(GlFbo.FRAMEBUFFER, 0);
        if (status != GlFbo.FRAMEBUFFER_COMPLETE)
        {
            Log.Warning($"The driver refused a multisampled framebuffer (status 0x{status:X}); drawing without smooth edges");
            Free();
            available = false;
        }
    }

    private void Free()
    {
        if (_fbo != 0) GlFbo.glDeleteFramebuffers(1, ref _fbo);
        if (_color != 0) GlFbo.glDeleteRenderbuffers(1, ref _color);
        if (_depth != 0) GlFbo.glDeleteRenderbuffers(1, ref _depth);
        _fbo = _color = _depth = 0;
    }

    /// <summary>Frees the framebuffer; only while the GL context lives.</summary>
    public void Dispose()
    {
        if (!available || !Raylib_cs.Raylib.IsWindowReady()) return;
        try
        {
            Free();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
    }
}

/// <summary>The framebuffer calls raylib does not offer with multisampling, from the GL library raylib uses.</summary>
internal static class GlFbo
{
    private const string Lib = "libGL.so.1";
    public const uint FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const uint RGBA8 = 0x8058, DEPTH24_STENCIL8 = 0x88F0, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const uint FRAMEBUFFER_COMPLETE = 0x8CD5, NEAREST = 0x2600;

    [DllImport(Lib)] public static extern void glGenFramebuffers(int n, ref uint ids);
    [DllImport(Lib)] public static extern void glDeleteFramebuffers(int n, ref uint ids);
    [DllImport(Lib)] public static extern void glGenRenderbuffers(int n, ref uint ids);
    [DllImport(Lib)] public static extern void glDeleteRenderbuffers(int n, ref uint ids);
    [DllImport(Lib)] public static extern void glBindFramebuffer(uint target, uint id);
    [DllImport(Lib)] public static extern void glBindRenderbuffer(uint target, uint id);
    [DllImport(Lib)] public static extern void glRenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);
    [DllImport(Lib)] public static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint renderbuffer);
    [DllImport(Lib)] public static extern uint glCheckFramebufferStatus(uint target);
    [DllImport(Lib)] public static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
}
