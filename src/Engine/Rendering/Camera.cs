using System.Numerics;

namespace Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its transform's forward (+z) axis. Screen points are in pixels from the bottom-left
/// corner of the camera's target; a screen point's z is the distance along the view axis.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture targetTexture;
    /// <summary>Viewport in fractions of the target (x, y from the bottom-left, width, height).</summary>
    public Rect rect = new(0, 0, 1, 1);

    // Stored only: the renderer has one path.
    public bool useOcclusionCulling;
    public bool allowHDR;

    private int TargetWidth => targetTexture != null ? targetTexture.width : Screen.width;
    private int TargetHeight => targetTexture != null ? targetTexture.height : Screen.height;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect pixelRect => new(
        MathF.Round(rect.x * TargetWidth), MathF.Round(rect.y * TargetHeight),
        MathF.Round(rect.width * TargetWidth), MathF.Round(rect.height * TargetHeight));

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>World to view: x right, y up, z along the view direction.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View to clip space, with depth from 0 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float halfH = orthographicSize, halfW = orthographicSize * aspect;
                return new Matrix4x4(
                    1f / halfW, 0, 0, 0,
                    0, 1f / halfH, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float y = 1f / MathF.Tan(fieldOfView * 0.5f * Num.Deg2Rad);
            float x = y / aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>The world point under a screen point, at distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = ToNormalised(screen.X, screen.Y);
        float halfH = orthographic ? orthographicSize : screen.Z * MathF.Tan(fieldOfView * 0.5f * Num.Deg2Rad);
        float halfW = halfH * aspect;
        var t = transform;
        return t.position + t.right * (nx * halfW) + t.up * (ny * halfH) + t.forward * screen.Z;
    }

    /// <summary>The screen point of a world point; its z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float halfH = orthographic ? orthographicSize : v.Z * MathF.Tan(fieldOfView * 0.5f * Num.Deg2Rad);
        float halfW = halfH * aspect;
        float nx = halfW != 0 ? v.X / halfW : 0, ny = halfH != 0 ? v.Y / halfH : 0;
        var px = pixelRect;
        return new Vector3(px.x + (nx + 1f) * 0.5f * px.width, px.y + (ny + 1f) * 0.5f * px.height, v.Z);
    }

    /// <summary>A ray from the near plane through the screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
            return new Ray(origin, transform.forward);
        }
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        return new Ray(near, near - transform.position);
    }

    private (float, float) ToNormalised(float sx, float sy)
    {
        var px = pixelRect;
        float nx = px.width > 0 ? (sx - px.x) / px.width * 2f - 1f : 0f;
        float ny = px.height > 0 ? (sy - px.y) / px.height * 2f - 1f : 0f;
        return (nx, ny);
    }

    /// <summary>Cameras that will render, in the order they draw (depth, then scene order).</summary>
    public static Camera[] allCameras
    {
        get
        {
            var scene = Runtime.CurrentScene;
            if (scene == null) return Array.Empty<Camera>();
            var list = scene.Cameras.Where(c => c.isActiveAndEnabled).ToList();
            list.Sort(CompareDrawOrder);
            return list.ToArray();
        }
    }

    internal static int CompareDrawOrder(Camera a, Camera b)
    {
        int d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : a.m_Sequence.CompareTo(b.m_Sequence);
    }
}
