namespace Tarn;

/// <summary>Colour, transform and scene-object helpers.</summary>
public static partial class ExtensionMethods
{
    public static Color WithAlpha(this Color color, float alpha) => color with { a = alpha };

    /// <summary>(r, g, b); alpha is dropped.</summary>
    public static Vector3 ToVector3(this Color color) => new(color.r, color.g, color.b);

    /// <summary>Euclidean distance of the two colours as points (r, g, b); alpha is ignored.</summary>
    public static float DistanceTo(this Color color, Color otherColor) => Vector3.Distance(color.ToVector3(), otherColor.ToVector3());

    public static void SetLocalScaleX(this Transform transform, float x) => transform.localScale = transform.localScale with { X = x };
    public static void SetLocalScaleY(this Transform transform, float y) => transform.localScale = transform.localScale with { Y = y };
    public static void SetLocalScaleZ(this Transform transform, float z) => transform.localScale = transform.localScale with { Z = z };

    public static void SetPositionX(this Transform transform, float x) => transform.position = transform.position with { X = x };
    public static void SetPositionY(this Transform transform, float y) => transform.position = transform.position with { Y = y };
    public static void SetPositionZ(this Transform transform, float z) => transform.position = transform.position with { Z = z };

    public static void SetLocalPositionX(this Transform transform, float x) => transform.localPosition = transform.localPosition with { X = x };
    public static void SetLocalPositionY(this Transform transform, float y) => transform.localPosition = transform.localPosition with { Y = y };
    public static void SetLocalPositionZ(this Transform transform, float z) => transform.localPosition = transform.localPosition with { Z = z };

    public static void AddPositionX(this Transform transform, float x) => transform.position += new Vector3(x, 0, 0);
    public static void AddPositionY(this Transform transform, float y) => transform.position += new Vector3(0, y, 0);
    public static void AddPositionZ(this Transform transform, float z) => transform.position += new Vector3(0, 0, z);

    /// <summary>
    /// World size of the object: its sprite's bounds, else its mesh's, else its collider's, else the world image of
    /// the unit cube's diagonal (the world scale of an unrotated object).
    /// </summary>
    public static Vector3 Size(this SceneObject obj)
    {
        if (obj.GetComponent<SpriteRenderer>() is { } sprite)
        {
            float unit = sprite.sprite?.unitSize ?? 1f;
            var local = new Vector3(sprite.size.X * unit, sprite.size.Y * unit, 0);
            return Extent(Obb.FromMatrix(obj.transform.localToWorldMatrix, Vector3.Zero, local).Bounds());
        }
        if (obj.GetComponent<MeshRenderer>() is { } mesh) return Extent(mesh.bounds);
        if (obj.GetComponent<Collider>() is { } collider) return Extent(collider.bounds);
        return obj.transform.TransformPoint(Vector3.One) - obj.transform.TransformPoint(Vector3.Zero);
    }

    public static Vector3 Size(this Component component) => component.sceneObject.Size();

    private static Vector3 Extent(Aabb box) => box.max - box.min;

    /// <summary>Puts the object (not its children) on the layer registered under the name.</summary>
    public static void SetLayer(this SceneObject obj, string layer) => obj.layer = Layers.NameToLayer(layer);

    public static void SetLayer(this Component component, string layer) => component.sceneObject.SetLayer(layer);

    /// <summary>Finds the first component of kind T on the object.</summary>
    public static bool HasComponent<T>(this SceneObject obj, out T? comp) where T : class
    {
        comp = obj.GetComponent<T>();
        return comp is not null;
    }

    public static bool HasComponent<T>(this Component component, out T? comp) where T : class =>
        component.sceneObject.HasComponent(out comp);

    /// <summary>Switches on every component of kind T on the object (not its children).</summary>
    public static void EnableComponents<T>(this SceneObject obj) where T : Component => SetEnabled<T>(obj, true);

    public static void EnableComponents<T>(this Component component) where T : Component => SetEnabled<T>(component.sceneObject, true);

    public static void DisableComponents<T>(this SceneObject obj) where T : Component => SetEnabled<T>(obj, false);

    public static void DisableComponents<T>(this Component component) where T : Component => SetEnabled<T>(component.sceneObject, false);

    private static void SetEnabled<T>(SceneObject obj, bool value) where T : Component
    {
        foreach (var c in obj.components)
            if (c is T && !c.isDestroyed) c.enabled = value;
    }
}
