using Raylib_cs;
using SafetyQuest.Platform.Core;
using Color = SafetyQuest.Platform.Core.Color;

namespace SafetyQuest.Platform.Rendering;

/// <summary>
/// The still part of the world kept as a picture with its depth. While the main camera rests, the
/// solid meshes that have not changed for a while (the sky, the ground, the stage) are drawn once
/// into a picture of the window's size. Each frame starts from a copy of that picture and its depth
/// in a second framebuffer, in place of the clear; only what moves is drawn over it, tested against
/// the kept depth, then the canvases, and the whole frame goes to the window before the swap.
/// A software renderer shades every pixel on the CPU, and those few big still surfaces cost it more
/// than the copies: on the menu they are about half the frame.
/// The picture is drawn again when the camera, the light, the clear colour or the window's size
/// changes, or when a mesh joins or leaves the still set. See-through things, sprites, text and
/// particles are drawn every frame, as before, so their order is untouched. Both framebuffers are
/// the engine's own, so the copy between them needs no conversion.
/// </summary>
internal sealed class StillPicture
{
    /// <summary>Frames a mesh's draw must stay the same before it joins the picture: a mesh that moves
    /// now and then would otherwise have the picture redrawn each time it stops.</summary>
    public const int MeshSettleFrames = 30;

    /// <summary>Frames the camera must rest before a picture is made.</summary>
    public const int CameraSettleFrames = 10;

    private static StillPicture? _instance;

    /// <summary>Set by the window host: on where frames go straight to the window (not multisampled) and GL can be reached.</summary>
    public static bool Allowed { get; set; }

    /// <summary>Times the picture was drawn (for tests and the bench).</summary>
    public static int Redraws { get; private set; }

    /// <summary>Meshes taken from the picture in the last frame that used it (0 when the last frame drew every mesh).</summary>
    public static int Kept { get; private set; }

    public static StillPicture Get()
    {
        if (_instance != null) return _instance;
        _instance = new StillPicture();
        RaylibResources.OnUnload(() =>
        {
            _instance?.Release();
            _instance = null;
        });
        return _instance;
    }

    /// <summary>The camera and everything else that is the same for every mesh of the picture.</summary>
    public struct View
    {
        public Matrix4x4 view, projection;
        public Vector3 lightDir, lightColor, ambient;
        public Color clear;
        public int width, height;

        public readonly bool SameAs(in View o)
            => view == o.view && projection == o.projection && lightDir == o.lightDir && lightColor == o.lightColor
               && ambient == o.ambient && clear == o.clear && width == o.width && height == o.height;
    }

    private struct Entry
    {
        public MeshRenderer renderer;
        public MeshDraw draw;
    }

    private List<Entry> _shown = new(), _gathered = new();
    private View _shownView, _lastView;
    private int _viewRestFrames;
    private bool _valid, _checked, _failed, _presenting;
    private Gl.Target _picture, _frame;
    private int _width, _height;

    /// <summary>
    /// Counts the frames a mesh's draw has stayed the same and gives whether it has settled. A mesh
    /// not drawn in the frame before starts again from nothing.
    /// </summary>
    public static bool Settled(MeshRenderer r, in MeshDraw d, int frame)
    {
        if (r.lastDrawnFrame == frame) return r.unchangedFrames >= MeshSettleFrames;
        bool same = r.lastDrawnFrame == frame - 1 && d.SameAs(r.lastDraw);
        r.unchangedFrames = same ? r.unchangedFrames + 1 : 0;
        r.lastDraw = d;
        r.lastDrawnFrame = frame;
        return r.unchangedFrames >= MeshSettleFrames;
    }

    /// <summary>Whether this frame may use the picture: the camera and light have rested long enough. Starts the frame's gathering.</summary>
    public bool Begin(in View v)
    {
        _gathered.Clear();
        Kept = 0;
        if (_failed) return false;
        _viewRestFrames = v.SameAs(_lastView) ? _viewRestFrames + 1 : 0;
        _lastView = v;
        return _viewRestFrames >= CameraSettleFrames;
    }

    /// <summary>A settled, opaque mesh of this frame, in drawing order.</summary>
    public void Add(MeshRenderer r, in MeshDraw d) => _gathered.Add(new Entry { renderer = r, draw = d });

    /// <summary>
    /// Puts the gathered meshes in the frame: from the kept picture (drawn again if it no longer
    /// holds), and the rest of the frame is then drawn into the engine's framebuffer until
    /// <see cref="Present"/>. Call before the moving meshes.
    /// </summary>
    public void Show(RenderGpu gpu)
    {
        if (_gathered.Count == 0) return;
        bool holds = _valid && _shownView.SameAs(_lastView) && SameList();
        if (!holds)
        {
            if (!Targets(_lastView.width, _lastView.height))
            {
                foreach (var e in _gathered) gpu.Draw(e.draw);
                return;
            }
            Rlgl.DrawRenderBatchActive();
            Gl.BindFramebuffer(Gl.Framebuffer, _picture.fbo);
            // As the host clears the window.
            var c = RaylibResources.ToRl(_lastView.clear);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            foreach (var e in _gathered) gpu.Draw(e.draw);
            (_shown, _gathered) = (_gathered, _shown);
            _shownView = _lastView;
            _valid = true;
            Redraws++;
        }
        Kept = _shown.Count;
        Rlgl.DrawRenderBatchActive();
        if (!_checked) Gl.ClearErrors();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _picture.fbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, _frame.fbo);
        Gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, _frame.fbo);
        _presenting = true;
    }

    /// <summary>Before the swap: the frame drawn over the picture goes to the window.</summary>
    public static void Present()
    {
        var p = _instance;
        if (p == null || !p._presenting) return;
        p._presenting = false;
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(Gl.ReadFramebuffer, p._frame.fbo);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, p._width, p._height, 0, 0, p._width, p._height, Gl.ColorBufferBit, Gl.Nearest);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (p._checked) return;
        p._checked = true;
        uint error = Gl.GetError();
        if (error != 0) p.Fail($"copying between framebuffers failed (GL error 0x{error:X})");
    }

    /// <summary>Lets go of the meshes of a world that is closing.</summary>
    public void Forget()
    {
        _shown.Clear();
        _gathered.Clear();
        _valid = false;
    }

    private bool SameList()
    {
        if (_shown.Count != _gathered.Count) return false;
        for (int i = 0; i < _shown.Count; i++)
        {
            var a = _shown[i];
            var b = _gathered[i];
            if (!ReferenceEquals(a.renderer, b.renderer) || !a.draw.SameAs(b.draw)) return false;
        }
        return true;
    }

    /// <summary>The picture and the frame at the window's size.</summary>
    private bool Targets(int width, int height)
    {
        if (_picture.fbo != 0 && width == _width && height == _height) return true;
        if (width <= 0 || height <= 0) return false;
        // Single-sampled, the same formats both: the copy between them is a plain memory copy.
        bool complete = _picture.Make(width, height, 0) & _frame.Make(width, height, 0);
        _width = width;
        _height = height;
        if (!complete) Fail("a framebuffer of the window's size could not be made");
        return complete;
    }

    private void Fail(string why)
    {
        _failed = true;
        Log.Warning($"The still parts of the world are drawn every frame: {why}.");
        Release();
    }

    private void Release()
    {
        _picture.Free();
        _frame.Free();
        _width = _height = 0;
        _valid = false;
        _presenting = false;
    }
}
