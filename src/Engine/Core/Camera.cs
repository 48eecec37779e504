using System.Numerics;

namespace Tabletop.Engine;

/// <summary>
/// A rendering camera: looks along its transform's +Z. Screen positions are pixels from the bottom-left,
/// with depth along the view direction in Z.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public bool Orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    /// <summary>Bit mask of layers this camera draws.</summary>
    public int CullingMask = ~0;
    public Color ClearColor = new(0.55f, 0.75f, 0.95f);
    public bool ClearToColor = true;
    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth;
    /// <summary>Viewport rectangle in normalised screen units (x, y from bottom-left, width, height).</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);

    // Every camera created and not destroyed, so the usual question (which one is main) needs no walk of the trees.
    static readonly List<Camera> s_live = new(8);

    static Camera() => GameLoop.ResetHooks += () => s_live.Clear();

    /// <summary>Cameras created and not yet destroyed, in the order they were created.</summary>
    internal static IReadOnlyList<Camera> Live => s_live;

    protected internal override void OnCreate() => s_live.Add(this);

    protected internal override void OnDestroy() => s_live.Remove(this);

    /// <summary>The camera drawn to the window: the enabled one with the lowest depth tagged "MainCamera", else any.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in GameLoop.FindAll<Camera>())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.CompareTag("MainCamera") && !best.CompareTag("MainCamera")) best = c;
            }
            return best;
        }
    }

    public float PixelWidth => Screen.Width * Viewport.Z;
    public float PixelHeight => Screen.Height * Viewport.W;
    public float Aspect => PixelWidth / MathF.Max(1f, PixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Transform.Position, Transform.Rotation);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var local = Vector3.Transform(world - camPos, Quaternion.Inverse(camRot));
        float w = PixelWidth, h = PixelHeight;
        float ox = Screen.Width * Viewport.X, oy = Screen.Height * Viewport.Y;
        if (Orthographic)
        {
            float s = (h * 0.5f) / OrthographicSize;
            return new Vector3(ox + w * 0.5f + local.X * s, oy + h * 0.5f + local.Y * s, local.Z);
        }
        float f = (h * 0.5f) / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(ox + w * 0.5f + local.X / z * f, oy + h * 0.5f + local.Y / z * f, local.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (y from the bottom).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        float w = PixelWidth, h = PixelHeight;
        float x = screen.X - Screen.Width * Viewport.X - w * 0.5f, y = screen.Y - Screen.Height * Viewport.Y - h * 0.5f;
        if (Orthographic)
        {
            float s = OrthographicSize / (h * 0.5f);
            return (t.Position + t.Right * (x * s) + t.Up * (y * s), t.Forward);
        }
        float f = (h * 0.5f) / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(t.Right * (x / f) + t.Up * (y / f) + t.Forward);
        return (t.Position, dir);
    }
}
