using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Zelk.Utils;

/// <summary>Finding descendants by name, and screen-to-reference-space conversion.</summary>
public static class SceneObjectUtils
{
    /// <summary>Reference width of the UI space the game lays out in.</summary>
    public const float ReferenceWidth = 1280f;

    /// <summary>A descendant named exactly <paramref name="name"/>: direct children first, then each child's
    /// subtree in child order. Never <paramref name="root"/> itself.</summary>
    public static SceneObject? FindChild(Transform? root, string name)
    {
        if (root is null || name is null) return null;
        int n = root.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name) return child.SceneObject;
        }
        for (int i = 0; i < n; i++)
        {
            var child = root.GetChild(i);
            if (child.ChildCount == 0) continue;
            var hit = FindChild(child, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static SceneObject? FindChild(SceneObject? root, string name) => FindChild(root?.Transform, name);

    public static T? GetChildComponent<T>(Transform? root, string name) where T : class =>
        FindChild(root, name)?.GetComponent<T>();

    public static T? GetChildComponent<T>(SceneObject? root, string name) where T : class =>
        FindChild(root?.Transform, name)?.GetComponent<T>();

    /// <summary>Direct children whose name contains <paramref name="name"/> (case-sensitive), in child order.</summary>
    public static List<SceneObject> FindChildContainName(Transform? root, string name)
    {
        var found = new List<SceneObject>();
        if (root is null || name is null) return found;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var o = root.GetChild(i).SceneObject;
            if (o.Name.Contains(name, StringComparison.Ordinal)) found.Add(o);
        }
        return found;
    }

    public static List<SceneObject> FindChildContainName(SceneObject? root, string name) => FindChildContainName(root?.Transform, name);

    /// <summary>Sizes the rectangle of <paramref name="screen"/> to the screen's aspect ratio in a 1280-wide space.</summary>
    public static void FitScreen(Component? screen)
    {
        if (screen is null || screen.Transform is not RectTransform rect)
        {
            Log.Warning(string.Format("[SceneObjectUtils] - FitScreen needs a UI rectangle; \"{0}\" has none.", screen?.Name ?? "null"));
            return;
        }
        rect.SizeDelta = new Vector2(ReferenceWidth, ReferenceWidth / Screen.Width * Screen.Height);
    }

    public static void FitScreen(SceneObject? screen) => FitScreen(screen?.Transform);

    /// <summary>A screen position in pixels as reference-space units centred on the screen (1280 wide).</summary>
    public static Vector3 InputToWorldPosition(Vector2 inputPosition)
    {
        float x = MathF.Round(inputPosition.X - Screen.Width * 0.5f, MidpointRounding.ToEven);
        float y = MathF.Round(inputPosition.Y - Screen.Height * 0.5f, MidpointRounding.ToEven);
        float scale = ReferenceWidth / Screen.Width;
        return new Vector3(x * scale, y * scale, 0);
    }

    public static Vector3 InputToWorldPosition(Vector3 inputPosition) => InputToWorldPosition(new Vector2(inputPosition.X, inputPosition.Y));
}
