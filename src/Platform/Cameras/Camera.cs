using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Cameras;

public enum CameraClearFlags
{
    /// <summary>Clears the window to <see cref="Camera.backgroundColor"/> before drawing.</summary>
    SolidColor,

    /// <summary>Draws over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// A view into the world: perspective (vertical field of view) or orthographic (half height),
/// with near and far planes. It looks down its object's -z, +x to the right, +y up. Screen
/// positions are pixels with the origin at the top-left and y down, as everywhere in the game.
/// The aspect follows the window, so a resize widens or narrows the view instead of stretching it.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    /// <summary>
    /// Narrower windows than this aspect keep the horizontal angle the view has at it, by opening
    /// the vertical angle, so a 4:3 window still sees the sides of a scene laid out for 16:9.
    /// 0 keeps the vertical angle at every shape.
    /// </summary>
    public float keepWidthDownToAspect;

    /// <summary>The vertical angle the view is drawn with: <see cref="fieldOfView"/>, opened for narrow windows.</summary>
    public float viewFieldOfView
    {
        get
        {
            if (!(keepWidthDownToAspect > 0f) || aspect >= keepWidthDownToAspect) return fieldOfView;
            float half = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) * keepWidthDownToAspect / aspect;
            return 2f * MathF.Atan(half) * MathUtil.Rad2Deg;
        }
    }
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.53f, 0.81f, 0.92f, 1f);

    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;

    /// <summary>Layers this camera draws.</summary>
    public LayerMask cullingMask = new(-1);

    /// <summary>The camera tagged "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera? main => World.Current.GetService<RenderService>().MainCamera();

    /// <summary>Enabled cameras in draw order.</summary>
    public static IReadOnlyList<Camera> allCameras => World.Current.GetService<RenderService>().Cameras;

    protected internal override void OnEnable() => World.Current.GetService<RenderService>().AddCamera(this);

    protected internal override void OnDisable() => World.Current.GetService<RenderService>().RemoveCamera(this);

    public int pixelWidth => Math.Max(1, World.Current.screenWidth);
    public int pixelHeight => Math.Max(1, World.Current.screenHeight);

    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to camera space (row vectors: v * M), ignoring the object's scale.</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.View(transform.position, transform.rotation);

    /// <summary>Camera space to clip space, OpenGL depth range, row-vector form.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? CameraMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : CameraMath.Perspective(viewFieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>A ray from the near plane through a screen point (pixels, top-left origin); z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = ToNdc(screen);
        Vector3 originCam, dirCam;
        if (orthographic)
        {
            originCam = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, -nearClipPlane);
            dirCam = -Vector3.UnitZ;
        }
        else
        {
            float t = MathF.Tan(viewFieldOfView * MathUtil.Deg2Rad * 0.5f);
            dirCam = new Vector3(ndc.X * t * aspect, ndc.Y * t, -1f);
            originCam = dirCam * nearClipPlane;
        }
        var rot = transform.rotation;
        return new Ray(transform.position + Vector3.Transform(originCam, rot), Vector3.Transform(dirCam, rot));
    }

    /// <summary>The world point under a screen point at a depth (z, world units in front of the camera).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndc = ToNdc(new Vector2(screen.X, screen.Y));
        float z = screen.Z;
        Vector3 cam;
        if (orthographic) cam = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, -z);
        else
        {
            float t = MathF.Tan(viewFieldOfView * MathUtil.Deg2Rad * 0.5f);
            cam = new Vector3(ndc.X * t * aspect * z, ndc.Y * t * z, -z);
        }
        return transform.position + Vector3.Transform(cam, transform.rotation);
    }

    /// <summary>Screen pixels (top-left origin) of a world point, and in z its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = worldToCameraMatrix;
        var camPoint = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(camPoint, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (1f - ny) * 0.5f * pixelHeight, -camPoint.Z);
    }

    private Vector2 ToNdc(Vector2 screen)
        => new(2f * screen.X / pixelWidth - 1f, 1f - 2f * screen.Y / pixelHeight);
}

/// <summary>View and projection matrices in the engine's row-vector convention (v * M).</summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>Right-handed perspective looking down -z, depth mapped to -1..1 as OpenGL clips it.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>
    /// raylib keeps its matrices for column vectors (M * v) in the same struct; the same transform
    /// is the transpose of ours.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
