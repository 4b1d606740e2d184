using Raylib_cs;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Rendering;

/// <summary>How the window smooths the edges of what it draws.</summary>
public enum EdgeSmoothing
{
    /// <summary>4x multisampling on a graphics card; none when the GL renderer is software (it would cost the CPU 2.5 times the frame).</summary>
    Auto,

    /// <summary>4x multisampling whatever draws it (to check the card's path on a software renderer).</summary>
    On,

    /// <summary>None.</summary>
    Off,
}

/// <summary>
/// The window's 4x multisampling. The window opens single-sampled, and once its GL renderer is known
/// the frame is drawn into a multisampled framebuffer of the window's size, resolved into the window
/// just before the swap: on a graphics card that is the same picture a multisampled window gives.
/// A software renderer (Mesa's llvmpipe and softpipe, a virtual display's) computes every sample on
/// the CPU, so there the frame is drawn straight into the window. Where GL cannot be reached from here
/// (not Linux) the window asks for multisampling itself, as before.
/// </summary>
public sealed class Multisampling
{
    public const int Samples = 4;

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "basic render driver"];

    private readonly EdgeSmoothing _mode;
    private Gl.Target _target;
    private int _width, _height;
    private bool _active, _bound;

    private Multisampling(EdgeSmoothing mode, bool byWindow)
    {
        _mode = mode;
        ByWindow = byWindow;
    }

    /// <summary>The window itself was asked for multisampling (GL not reachable here).</summary>
    public bool ByWindow { get; }

    /// <summary>The GL renderer's name, once the window is open (null where GL is not reachable).</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether frames are drawn multisampled.</summary>
    public bool On => ByWindow || _active;

    /// <summary>Chosen before the window opens: adds the window's own multisampling flag only where GL cannot be reached.</summary>
    public static Multisampling Prepare(EdgeSmoothing mode, ref ConfigFlags flags)
    {
        bool byWindow = mode != EdgeSmoothing.Off && !Gl.Reachable;
        if (byWindow) flags |= ConfigFlags.Msaa4xHint;
        return new Multisampling(mode, byWindow);
    }

    /// <summary>True for the names Mesa and others give their CPU renderers.</summary>
    public static bool IsSoftware(string? renderer)
        => renderer != null && SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>After the window opens: reads the renderer and makes the multisampled framebuffer where it is worth it. Says what it chose.</summary>
    public string Open(int width, int height)
    {
        if (ByWindow) return "4x multisampling asked of the window";
        Renderer = Gl.Renderer();
        bool software = IsSoftware(Renderer);
        if (_mode == EdgeSmoothing.Off) return $"no multisampling ({Renderer})";
        if (_mode == EdgeSmoothing.Auto && software)
            return $"no multisampling: {Renderer} is a software renderer, where it would cost the CPU about 2.5 times the frame";
        if (!Resize(width, height))
        {
            Release();
            return $"no multisampling: {Renderer} could not make a multisampled framebuffer";
        }
        _active = true;
        return $"4x multisampling ({Renderer})";
    }

    /// <summary>At the start of a frame's drawing: draws into the multisampled framebuffer, at the window's size now.</summary>
    public void BeginFrame(int width, int height)
    {
        _bound = false;
        if (!_active) return;
        // A minimised window has no size: nothing shows, and the framebuffer waits for it to come back.
        if (width <= 0 || height <= 0) return;
        if ((width != _width || height != _height) && !Resize(width, height))
        {
            Log.Warning("The multisampled framebuffer could not follow the window's new size; drawing without multisampling.");
            Release();
            _active = false;
            return;
        }
        Gl.BindFramebuffer(Gl.Framebuffer, _target.fbo);
        _bound = true;
    }

    /// <summary>Before the swap: resolves the frame into the window.</summary>
    public void EndFrame()
    {
        if (!_bound) return;
        _bound = false;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _target.fbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    public void Close()
    {
        Release();
        _active = false;
    }

    private bool Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        _width = width;
        _height = height;
        return _target.Make(width, height, Samples);
    }

    private void Release() => _target.Free();
}
