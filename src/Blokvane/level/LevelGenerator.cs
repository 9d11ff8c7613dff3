namespace Tarn;

/// <summary>Builds and clears everything a level puts on the board: blocks, picture, destructors and colours.</summary>
public sealed partial class LevelGenerator : Component
{
    public static string LevelString = "000";
    public static List<int>[] colorIndexListsForSections = new List<int>[3];
    public static List<SceneObject> friends = new();
    public static List<SceneObject> enemies = new();
    public static List<SceneObject> destructors = new();
    public static Theme? CurrentTheme;
    public static Dictionary<string, int> colorIndexDict = new(StringComparer.Ordinal);

    public ObjectTemplate? blockTemplate;
    public ObjectTemplate? invertedBlockTemplate;
    public ObjectTemplate? strokeTemplate;
    public Material? particleMaterial;
    public Transform? stepHolder;
    public Transform? nestHolder;
    public Transform? destructorHolder;
    public Material[] objectMaterials = Array.Empty<Material>();
    public Material[] highlightedObjectMaterials = Array.Empty<Material>();
    public ObjectTemplate[] destructorTemplates = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] destructorTrackTemplates = Array.Empty<ObjectTemplate>();

    /// <summary>The fades of the outline strokes of completed steps; they end with the picture they belong to.</summary>
    private readonly List<TaskHandle> _strokeFades = new();

    /// <summary>Pooled objects are re-parented here when they go back to the pool.</summary>
    internal Transform? _transform { get; set; }

    /// <summary>Sideways shift that centres the enemy figure (x) and the board z of its middle line (z).</summary>
    internal Vector3 _enemyMidPoint { get; set; }

    internal static void ResetStatics()
    {
        LevelString = "000";
        colorIndexListsForSections = new List<int>[3];
        friends = new List<SceneObject>();
        enemies = new List<SceneObject>();
        destructors = new List<SceneObject>();
        CurrentTheme = null;
        colorIndexDict = new Dictionary<string, int>(StringComparer.Ordinal);
    }
}
