using System.Collections;

namespace Tarn;

/// <summary>
/// Keeps the board's blocks in sight behind a destructor. The camera looks down at the board from the player's side,
/// so a destructor's body hides part of the row behind it, and a tall one (a buzz saw's guard, a raised press) more.
/// Every frame, after everything has moved, each block whose top the body hides from the main camera gets its top
/// drawn over the body: in its own colour, half see-through, inside a white line between two dark ones, so it reads on
/// the light and the dark parts of any body and the player still sees which block stands there and whether it is a
/// friend. The body's parts count by their boxes, which are never smaller than what they draw. Blocks and parts are
/// looked at where they are drawn this frame, so the outlines move with a body that physics carries.
/// </summary>
public sealed class DestructorOcclusion : Component
{
    /// <summary>How much of the block's own colour covers the body where it hides the block's top.</summary>
    public const float FaceOpacity = 0.55f;

    /// <summary>
    /// Width of each of the three lines round a hidden top, in tops: a dark one just outside its edge, a white one
    /// just inside and a dark one inside that. Whatever part of a body lies under them, light or dark, a white line
    /// meets a dark one across it.
    /// </summary>
    public const float LineWidth = 0.07f;

    public static readonly Color LightLine = Color.White;

    public static readonly Color DarkLine = new(0.08f, 0.08f, 0.11f);

    /// <summary>Where each top is looked at, in its own units (it spans ±0.5): near its edges and corners and across its middle.</summary>
    private static readonly float[] Samples = [-0.46f, -0.15f, 0.15f, 0.46f];

    /// <summary>A block's top lies within this of its centre: the reach of the rays through its samples from the middle one.</summary>
    private const float TopReach = 0.7f;

    /// <summary>The drawn body; set in the template.</summary>
    public Transform? body;

    private MeshRenderer[] _parts = [];
    private Obb[] _boxes = [];
    private readonly List<Ghost> _ghosts = new();
    private Material? _lightLine;
    private Material? _darkLine;

    /// <summary>How many blocks the body hides this frame.</summary>
    public int hiddenCount { get; private set; }

    /// <summary>The blocks the body hid at the last look, the first <see cref="hiddenCount"/> entries.</summary>
    public Block? HiddenBlock(int i) => i < hiddenCount ? _ghosts[i].block : null;

    protected override void Start()
    {
        if (body is null) return;
        _parts = [.. body.sceneObject.GetComponentsInChildren<MeshRenderer>()];
        _boxes = new Obb[_parts.Length];
        _lightLine = new Material("hidden block light line", LightLine) { overlay = true };
        _darkLine = new Material("hidden block dark line", DarkLine) { overlay = true };
        StartTask(Watch());
    }

    /// <summary>Tasks resume after every component's frame call, so the look sees where everything stands this frame.</summary>
    private IEnumerator Watch()
    {
        while (true)
        {
            Look();
            yield return null;
        }
    }

    /// <summary>Finds the blocks the body hides from the main camera and shows their tops over it.</summary>
    public void Look()
    {
        int shown = 0;
        var camera = runtime.Render.mainCamera;
        if (camera is not null && camera.isActiveAndEnabled && !GameManager.IsAnimatingNextLevel && _parts.Length > 0)
        {
            var eye = camera.transform.position;
            var reach = Aabb.Empty;
            for (int i = 0; i < _parts.Length; i++)
            {
                var part = _parts[i];
                _boxes[i] = Obb.FromMatrix(part.drawMatrix, Vector3.Zero, Vector3.One);
                if (part.isActiveAndEnabled) reach.Encapsulate(_boxes[i].Bounds());
            }
            // A line of sight to any point of a top passes within TopReach of the one to its middle.
            var near = Obb.FromMatrix(Matrix4x4.CreateTranslation((reach.min + reach.max) / 2), Vector3.Zero, reach.max - reach.min + new Vector3(2 * TopReach));
            shown = Scan(LevelGenerator.friends, eye, near, shown);
            shown = Scan(LevelGenerator.enemies, eye, near, shown);
        }
        for (int i = shown; i < hiddenCount; i++) _ghosts[i].Hide();
        hiddenCount = shown;
    }

    private int Scan(List<SceneObject> blocks, Vector3 eye, in Obb near, int shown)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var o = blocks[i];
            if (!o.activeInHierarchy || o.layer != Layers.BLOCK) continue;
            var block = o.GetComponent<Block>();
            var cube = block?.meshRenderer;
            if (block is null || cube is null || !cube.isActiveAndEnabled) continue;
            var top = cube.drawMatrix;
            var centre = Vector3.Transform(new Vector3(0, 0.5f, 0), top);
            var toward = centre - eye;
            float length = toward.Length();
            if (near.Raycast(new Ray(eye, toward / length), length, out _) < 0) continue;
            if (!Hides(eye, top)) continue;
            if (shown == _ghosts.Count) _ghosts.Add(new Ghost(this));
            _ghosts[shown].Show(block, cube, top);
            shown++;
        }
        return shown;
    }

    /// <summary>Whether a part of the body stands between the eye and some point of the top.</summary>
    private bool Hides(Vector3 eye, in Matrix4x4 top)
    {
        foreach (float x in Samples)
        {
            foreach (float z in Samples)
            {
                var point = Vector3.Transform(new Vector3(x, 0.5f, z), top);
                var toward = point - eye;
                float length = toward.Length();
                var sight = new Ray(eye, toward / length);
                for (int i = 0; i < _parts.Length; i++)
                    if (_parts[i].isActiveAndEnabled && _boxes[i].Raycast(sight, length, out _) >= 0) return true;
            }
        }
        return false;
    }

    /// <summary>One block's top drawn over the body: a see-through face in the block's colour and the lines round it.</summary>
    private sealed class Ghost
    {
        private static readonly Mesh OuterRing = DestructorFootprint.SquareRing(0.5f, 0.5f / (1 + (2 * LineWidth)));
        private static readonly Mesh LightRing = DestructorFootprint.SquareRing(0.5f, 0.5f - LineWidth);
        private static readonly Mesh InnerRing = DestructorFootprint.SquareRing(0.5f - LineWidth, 0.5f - (2 * LineWidth));

        private readonly SceneObject _root;
        private readonly Material _face = new("hidden block face", Color.White) { overlay = true };

        public Block? block { get; private set; }

        public Ghost(DestructorOcclusion owner)
        {
            var runtime = owner.runtime;
            _root = runtime.CreateObject("Hidden block", owner.transform);
            // Overlays draw in the order they were made: the outer line first, so the face covers none of the lines.
            var outer = runtime.CreateObject("Outer line", _root.transform);
            outer.transform.localScale = new Vector3(1 + (2 * LineWidth), 1, 1 + (2 * LineWidth));
            Draw(outer, OuterRing, owner._darkLine);
            Draw(runtime.CreateObject("Face", _root.transform), Mesh.Plane, _face);
            Draw(runtime.CreateObject("Light line", _root.transform), LightRing, owner._lightLine);
            Draw(runtime.CreateObject("Inner line", _root.transform), InnerRing, owner._darkLine);
            _root.SetActive(false);
        }

        private static void Draw(SceneObject o, Mesh mesh, Material? material)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
            r.castShadows = false;
            r.receiveShadows = false;
        }

        /// <param name="drawn">The cube's matrix as drawn this frame.</param>
        public void Show(Block hidden, MeshRenderer cube, in Matrix4x4 drawn)
        {
            block = hidden;
            var t = cube.transform;
            var colour = cube.material?.color ?? Color.Grey;
            _face.color = colour with { a = FaceOpacity };
            _root.transform.position = Vector3.Transform(new Vector3(0, 0.5f, 0), drawn);
            _root.transform.rotation = t.rotation;
            var s = t.lossyScale;
            _root.transform.localScale = new Vector3(s.X, 1, s.Z);
            if (!_root.activeSelf) _root.SetActive(true);
        }

        public void Hide()
        {
            block = null;
            if (_root.activeSelf) _root.SetActive(false);
        }
    }
}
