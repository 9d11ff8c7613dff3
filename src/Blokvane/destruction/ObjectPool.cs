namespace Tarn;

/// <summary>One pool registration: a key and the template its new objects are cloned from.</summary>
public sealed record ObjectInfo(string objectKey, ObjectTemplate objectTemplate);

/// <summary>Marks an object the pool created, with the key it goes back to.</summary>
public sealed class PoolInfo : Component
{
    public string poolKey = "";
}

/// <summary>
/// A keyed pool of scene objects: a get reuses the oldest parked object of its key or clones the key's template;
/// handing an object back parks it, inactive, for the next get (first in, first out).
/// </summary>
public static class ObjectPool
{
    /// <summary>
    /// Parked objects kept per key when a board is reset. A shipped level has at most about 180 blocks out at once
    /// (its picture and a step on the board), so this never touches them; a downloaded table of hundreds of blocks
    /// would otherwise leave them parked for good, each one costing every later frame.
    /// </summary>
    public const int MaxParked = 256;

    public static Dictionary<string, ObjectTemplate>? templateDictionary;
    public static Dictionary<string, List<SceneObject>>? objectPools;

    /// <summary>The runtime that clones come from; set by the first registration.</summary>
    private static Runtime? _runtime;

    internal static void ResetStatics()
    {
        templateDictionary = null;
        objectPools = null;
        _runtime = null;
    }

    /// <summary>Registers one key. A key registered twice is an error.</summary>
    public static void Initialize(Runtime runtime, ObjectInfo info)
    {
        _runtime = runtime;
        templateDictionary ??= new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        objectPools ??= new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        templateDictionary.Add(info.objectKey, info.objectTemplate);
        objectPools.Add(info.objectKey, new List<SceneObject>());
    }

    /// <summary>Replaces every registration with the given list.</summary>
    public static void Initialize(Runtime runtime, List<ObjectInfo> infos)
    {
        _runtime = runtime;
        templateDictionary = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
        objectPools = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var info in infos)
        {
            templateDictionary.Add(info.objectKey, info.objectTemplate);
            objectPools.Add(info.objectKey, new List<SceneObject>());
        }
    }

    /// <summary>An object of the key, without a parent; a reused one is activated.</summary>
    public static SceneObject Get(string key)
    {
        var (obj, reused) = Take(key);
        if (reused) obj.SetActive(true);
        return obj;
    }

    /// <summary>An object of the key under a parent, keeping its world placement.</summary>
    public static SceneObject Get(string key, Transform parent)
    {
        var (obj, reused) = Take(key);
        if (reused) obj.SetActive(true);
        obj.transform.SetParent(parent, true);
        return obj;
    }

    /// <summary>An object of the key placed at a world position and rotation.</summary>
    public static SceneObject Get(string key, Vector3 position, Quaternion rotation)
    {
        var (obj, reused) = Take(key);
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        if (reused) obj.SetActive(true);
        return obj;
    }

    /// <summary>An object of the key placed at a world position and rotation under a parent.</summary>
    public static SceneObject Get(string key, Vector3 position, Quaternion rotation, Transform parent)
    {
        var (obj, reused) = Take(key);
        if (!reused) obj.transform.SetParent(parent, false);
        obj.transform.position = position;
        obj.transform.rotation = rotation;
        if (reused)
        {
            obj.transform.SetParent(parent, true);
            obj.SetActive(true);
        }
        return obj;
    }

    /// <summary>Parks an existing object under a registered key without changing it; an unknown key does nothing.</summary>
    public static void InsertToPool(SceneObject obj, string key)
    {
        if (objectPools is null || !objectPools.TryGetValue(key, out var list)) return;
        list.Add(obj);
    }

    /// <summary>Hands an object back. One the pool did not make is destroyed, with a warning.</summary>
    public static void Deactivate(SceneObject obj)
    {
        var info = obj.GetComponent<PoolInfo>();
        if (info is not null && objectPools is not null && objectPools.TryGetValue(info.poolKey, out var list))
        {
            list.Add(obj);
            obj.SetActive(false);
            return;
        }
        obj.runtime.Destroy(obj);
        obj.runtime.Log.Warning("No pool is initialized for this object type, destroying instead");
    }

    /// <summary>Parked objects of the key (zero for an unknown key).</summary>
    public static int ParkedCount(string key) => objectPools is not null && objectPools.TryGetValue(key, out var list) ? list.Count : 0;

    /// <summary>
    /// Destroys the parked objects of every key beyond <paramref name="keep"/>, the last parked first (the oldest are
    /// the next to be reused). Called when a board is reset, never during play, when no object is in flight.
    /// </summary>
    public static int TrimParked(int keep = MaxParked)
    {
        if (objectPools is null) return 0;
        int destroyed = 0;
        foreach (var list in objectPools.Values)
        {
            for (int i = list.Count - 1; i >= keep; i--)
            {
                list[i].runtime.Destroy(list[i]);
                destroyed++;
            }
            if (list.Count > keep) list.RemoveRange(keep, list.Count - keep);
        }
        return destroyed;
    }

    private static (SceneObject obj, bool reused) Take(string key)
    {
        if (templateDictionary is null || !templateDictionary.TryGetValue(key, out var template) || _runtime is null)
            throw new ArgumentException("No object type " + key + " is found in object pool.");
        var parked = objectPools![key];
        if (parked.Count > 0)
        {
            var obj = parked[0];
            parked.RemoveAt(0);
            return (obj, true);
        }
        var clone = _runtime.Instantiate(template);
        clone.AddComponent<PoolInfo>().poolKey = key;
        return (clone, false);
    }
}
