using System.Runtime.InteropServices;
using Raylib_cs;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// A 4x multisampled colour and depth target of the window's size that the screen cameras draw into; resolved into
/// the window before the UI, so the UI's quads and text are drawn once per pixel instead of once per sample and the
/// window itself needs no multisampling. Rebuilt when the window's size changes.
/// </summary>
internal sealed unsafe partial class MsaaTarget : IDisposable
{
    public const int Samples = 4;

    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlRenderbuffer = 0x8D41;
    private const uint GlRgba8 = 0x8058;
    private const uint GlDepth24 = 0x81A6;
    private const uint GlColorAttachment0 = 0x8CE0;
    private const uint GlDepthAttachment = 0x8D00;
    private const uint GlColorBufferBit = 0x4000;
    private const uint GlNearest = 0x2600;
    private const uint GlFramebufferComplete = 0x8CD5;

    private static Gl? _gl;
    private static bool _glMissing;

    private uint _fbo, _color, _depth;

    private MsaaTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Whether this platform's GL entry points are looked up here (Linux, Windows); elsewhere the window is opened
    /// multisampled instead.
    /// </summary>
    public static bool PlatformSupported => OperatingSystem.IsLinux() || OperatingSystem.IsWindows();

    public int Width { get; }

    public int Height { get; }

    /// <summary>A target of <paramref name="width"/> x <paramref name="height"/>, or null when the driver has none.</summary>
    public static MsaaTarget? TryCreate(int width, int height)
    {
        if (width <= 0 || height <= 0 || LoadGl() is not { } gl)
        {
            return null;
        }

        var t = new MsaaTarget(width, height);
        uint rb;
        gl.GenFramebuffers(1, &rb);
        t._fbo = rb;
        gl.GenRenderbuffers(1, &rb);
        t._color = rb;
        gl.GenRenderbuffers(1, &rb);
        t._depth = rb;
        gl.BindRenderbuffer(GlRenderbuffer, t._color);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, width, height);
        gl.BindRenderbuffer(GlRenderbuffer, t._depth);
        gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24, width, height);
        gl.BindRenderbuffer(GlRenderbuffer, 0);
        gl.BindFramebuffer(GlFramebuffer, t._fbo);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, t._color);
        gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, t._depth);
        bool complete = gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        gl.BindFramebuffer(GlFramebuffer, 0);
        if (!complete)
        {
            t.Dispose();
            return null;
        }

        return t;
    }

    /// <summary>Draws go to the target from here on (the batch so far is flushed to where it was going).</summary>
    public void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(GlFramebuffer, _fbo);
        Rlgl.Viewport(0, 0, Width, Height);
    }

    /// <summary>Resolves the samples into the window and draws to the window again.</summary>
    public void ResolveToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Gl gl = _gl!;
        gl.BindFramebuffer(GlReadFramebuffer, _fbo);
        gl.BindFramebuffer(GlDrawFramebuffer, 0);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit, GlNearest);
        gl.BindFramebuffer(GlFramebuffer, 0);
    }

    public void Dispose()
    {
        if (_gl is not { } gl)
        {
            return;
        }

        uint id = _color;
        if (id != 0)
        {
            gl.DeleteRenderbuffers(1, &id);
        }

        id = _depth;
        if (id != 0)
        {
            gl.DeleteRenderbuffers(1, &id);
        }

        id = _fbo;
        if (id != 0)
        {
            gl.DeleteFramebuffers(1, &id);
        }

        _color = _depth = _fbo = 0;
    }

    private static Gl? LoadGl()
    {
        if (_gl is null && !_glMissing)
        {
            _gl = Gl.Load();
            _glMissing = _gl is null;
        }

        return _gl;
    }

    /// <summary>The framebuffer entry points of GL 3.0 raylib does not bind, looked up in the current context.</summary>
    private sealed partial class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

        public static Gl? Load()
        {
            try
            {
                var gl = new Gl
                {
                    GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers"),
                    DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers"),
                    BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer"),
                    GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers"),
                    DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers"),
                    BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer"),
                    RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Proc("glRenderbufferStorageMultisample"),
                    FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer"),
                    CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Proc("glCheckFramebufferStatus"),
                    BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer"),
                };
                bool all = gl.GenFramebuffers != null && gl.DeleteFramebuffers != null && gl.BindFramebuffer != null
                    && gl.GenRenderbuffers != null && gl.DeleteRenderbuffers != null && gl.BindRenderbuffer != null
                    && gl.RenderbufferStorageMultisample != null && gl.FramebufferRenderbuffer != null
                    && gl.CheckFramebufferStatus != null && gl.BlitFramebuffer != null;
                return all ? gl : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static IntPtr Proc(string name)
        {
            IntPtr p = OperatingSystem.IsWindows() ? WglGetProcAddress(name)
                : OperatingSystem.IsLinux() ? GlxGetProcAddress(name)
                : IntPtr.Zero;
            // Some drivers answer small numbers instead of null for what they lack.
            return (ulong)p < 16 ? IntPtr.Zero : p;
        }

        [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr WglGetProcAddress(string name);

        [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr GlxGetProcAddress(string name);
    }
}
