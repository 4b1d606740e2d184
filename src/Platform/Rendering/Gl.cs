/*
 * Binds framebuffer and renderbuffer functions straight from the system GL library and builds an
 * off-screen render target from them. Target.Make creates the GL objects on first use and resizes
 * them afterwards, and Target.Free deletes them. The calls act on the GL context current on the
 * calling thread, so one must exist first. Reachable tells whether the library loads at all, and
 * is the check to make before anything else here.
 */
using System.Runtime.InteropServices;

namespace SafetyQuest.Platform.Rendering;

/// <summary>The few GL calls raylib does not offer, from the system's GL library.</summary>
internal static unsafe class Gl
{
    private const string Lib = "libGL.so.1";

    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    public const uint FramebufferComplete = 0x8CD5, ColorBufferBit = 0x4000, Nearest = 0x2600, RendererName = 0x1F01;
    public const uint DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    /// <summary>
    /// The platform test short-circuits, so no load is tried outside Linux. TryLoad returns false
    /// instead of throwing; true proves only that the library loads, not that a context is current.
    /// </summary>
    public static bool Reachable => OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Lib, out _);

    /// <summary>
    /// glGetString gives a null pointer on failure, which PtrToStringAnsi turns into null, hence
    /// the fallback text.
    /// </summary>
    public static string Renderer() => Marshal.PtrToStringAnsi(GetString(RendererName)) ?? "an unnamed renderer";

    [DllImport(Lib, EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    [DllImport(Lib, EntryPoint = "glGenFramebuffers")]
    public static extern void GenFramebuffers(int n, uint* ids);

    [DllImport(Lib, EntryPoint = "glDeleteFramebuffers")]
    public static extern void DeleteFramebuffers(int n, uint* ids);

    [DllImport(Lib, EntryPoint = "glBindFramebuffer")]
    public static extern void BindFramebuffer(uint target, uint id);

    [DllImport(Lib, EntryPoint = "glGenRenderbuffers")]
    public static extern void GenRenderbuffers(int n, uint* ids);

    [DllImport(Lib, EntryPoint = "glDeleteRenderbuffers")]
    public static extern void DeleteRenderbuffers(int n, uint* ids);

    [DllImport(Lib, EntryPoint = "glBindRenderbuffer")]
    public static extern void BindRenderbuffer(uint target, uint id);

    [DllImport(Lib, EntryPoint = "glRenderbufferStorageMultisample")]
    public static extern void RenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);

    [DllImport(Lib, EntryPoint = "glFramebufferRenderbuffer")]
    public static extern void FramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint id);

    [DllImport(Lib, EntryPoint = "glCheckFramebufferStatus")]
    public static extern uint CheckFramebufferStatus(uint target);

    [DllImport(Lib, EntryPoint = "glBlitFramebuffer")]
    public static extern void BlitFramebuffer(int x0, int y0, int x1, int y1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    [DllImport(Lib, EntryPoint = "glGetError")]
    public static extern uint GetError();

    /// <summary>Drops errors left by earlier calls, so the next check sees only its own.</summary>
    public static void ClearErrors()
    {
        // Each GetError call takes one error off, so two pending errors need three calls. The
        // limit of 16 ends the loop if the driver keeps reporting errors.
        for (int i = 0; i < 16 && GetError() != 0; i++) { }
    }

    /// <summary>A framebuffer with an RGBA8 colour and a depth-stencil renderbuffer, multisampled or not.</summary>
    public struct Target
    {
        /// <summary>
        /// GL names owned by this value, 0 meaning not made. Copying the struct copies the names,
        /// so free only one copy.
        /// </summary>
        public uint fbo, color, depth;

        /// <summary>Makes it, or gives it a new size; false when the driver says it is not complete.</summary>
        public bool Make(int width, int height, int samples)
        {
            uint id;
            // Names are generated once; a later call keeps them and only replaces the storage
            // below.
            if (fbo == 0)
            {
                GenFramebuffers(1, &id);
                fbo = id;
                GenRenderbuffers(1, &id);
                color = id;
                GenRenderbuffers(1, &id);
                depth = id;
            }
            BindRenderbuffer(Renderbuffer, color);
            // Both renderbuffers need the same sample count and size for completeness; 0 samples
            // means no multisampling.
            RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
            BindRenderbuffer(Renderbuffer, depth);
            RenderbufferStorageMultisample(Renderbuffer, samples, Depth24Stencil8, width, height);
            BindRenderbuffer(Renderbuffer, 0);
            BindFramebuffer(Framebuffer, fbo);
            FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
            FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
            bool complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
            // Leaves the default framebuffer bound for reading and drawing, whatever was bound
            // before, so callers must rebind their own.
            BindFramebuffer(Framebuffer, 0);
            return complete;
        }

        public void Free()
        {
            uint id;
            if (fbo != 0)
            {
                id = fbo;
                DeleteFramebuffers(1, &id);
            }
            if (color != 0)
            {
                id = color;
                DeleteRenderbuffers(1, &id);
            }
            if (depth != 0)
            {
                id = depth;
                DeleteRenderbuffers(1, &id);
            }
            // Zeroed names make a second Free do nothing and let Make start afresh.
            this = default;
        }
    }
}
