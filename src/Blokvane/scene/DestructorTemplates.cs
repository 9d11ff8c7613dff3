using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The destructor templates, by kind: 1 saw, 2 buzz saw, 3 masher, 4 sander, 5 press. Each has its moving body as
/// first child (the table's size scales it and a track's motion moves it) and a trigger volume on its cutting part.
/// </summary>
public static class DestructorTemplates
{
    public const int Saw = 1;
    public const int BuzzSaw = 2;
    public const int Masher = 3;
    public const int Sander = 4;
    public const int Press = 5;

    private static readonly Material Steel = new("steel", new Color(0.78f, 0.8f, 0.84f));
    private static readonly Material Blade = new("blade", new Color(0.92f, 0.93f, 0.95f));
    private static readonly Material Hub = new("hub", new Color(0.9f, 0.22f, 0.2f));
    private static readonly Material Dark = new("dark", new Color(0.22f, 0.24f, 0.28f));
    private static readonly Material Abrasive = new("abrasive", new Color(0.55f, 0.42f, 0.3f));
    private static readonly Material Warning = new("warning", new Color(1f, 0.78f, 0.1f));

    /// <summary>Rails are tiled one tile per unit of length.</summary>
    private static readonly Sprite RailSprite = new("rail", SpriteShape.Rail) { unitSize = 1f };

    public static ObjectTemplate[] All() =>
    [
        new("Saw", BuildSaw),
        new("BuzzSaw", BuildBuzzSaw),
        new("Masher", BuildMasher),
        new("Sander", BuildSander),
        new("Press", BuildPress),
    ];

    public static ObjectTemplate[] Tracks() =>
    [
        Track("SawTrack"), Track("BuzzSawTrack"), Track("MasherTrack"), Track("SanderTrack"), Track("PressTrack"),
    ];

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, Vector3 scale)
    {
        var o = parent.runtime.CreateObject(name, parent.transform);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        return o;
    }

    private static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        return r;
    }

    private static BoxCollider Trigger(SceneObject o, Vector3 size, Vector3 centre = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = centre;
        return box;
    }

    /// <summary>A flat toothed disc spinning about y just above the blocks' middle.</summary>
    private static void BuildSaw(SceneObject root)
    {
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var cutter = Child(body, "Cutter", Vector3.Zero, Vector3.One);
        Trigger(cutter, new Vector3(0.9f, 1f, 0.9f));
        var ring = Child(cutter, "Ring", new Vector3(0, 0.25f, 0), Vector3.One);
        Draw(Child(ring, "Disc", Vector3.Zero, new Vector3(1.35f, 0.08f, 1.35f)), new Mesh(MeshShape.ToothedDisc, 16), Blade);
        Draw(Child(ring, "Hub", new Vector3(0, 0.05f, 0), new Vector3(0.36f, 0.14f, 0.36f)), Mesh.Cylinder, Hub);
        cutter.AddComponent<Tarn.Saw>().ring = ring.transform;
    }

    /// <summary>An upright toothed disc spinning about x, in a small stand.</summary>
    private static void BuildBuzzSaw(SceneObject root)
    {
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var cutter = Child(body, "Cutter", Vector3.Zero, Vector3.One);
        Trigger(cutter, new Vector3(0.35f, 1f, 0.9f));
        Draw(Child(cutter, "Stand", new Vector3(0, -0.42f, 0), new Vector3(0.3f, 0.16f, 1.1f)), Mesh.Cube, Dark);
        var ring = Child(cutter, "Ring", new Vector3(0, 0.1f, 0), Vector3.One);
        var disc = Child(ring, "Disc", Vector3.Zero, new Vector3(1.3f, 0.08f, 1.3f));
        disc.transform.localRotation = Rotation.Euler(0, 0, 90);
        Draw(disc, new Mesh(MeshShape.ToothedDisc, 18), Blade);
        var hub = Child(ring, "Hub", Vector3.Zero, new Vector3(0.34f, 0.14f, 0.34f));
        hub.transform.localRotation = Rotation.Euler(0, 0, 90);
        Draw(hub, Mesh.Cylinder, Hub);
        cutter.AddComponent<Tarn.BuzzSaw>().ring = ring.transform;
    }

    /// <summary>A spiked roller in a housing, rolling about x.</summary>
    private static void BuildMasher(SceneObject root)
    {
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var housing = Child(body, "Housing", Vector3.Zero, Vector3.One);
        Trigger(housing, new Vector3(0.95f, 1f, 0.8f));
        Draw(Child(housing, "SideL", new Vector3(-0.48f, 0.1f, 0), new Vector3(0.08f, 0.9f, 0.9f)), Mesh.Cube, Warning);
        Draw(Child(housing, "SideR", new Vector3(0.48f, 0.1f, 0), new Vector3(0.08f, 0.9f, 0.9f)), Mesh.Cube, Warning);
        var ring = Child(housing, "Ring", new Vector3(0, 0.1f, 0), Vector3.One);
        var roller = Child(ring, "Roller", Vector3.Zero, new Vector3(0.7f, 1f, 0.7f));
        roller.transform.localRotation = Rotation.Euler(0, 0, 90);
        Draw(roller, new Mesh(MeshShape.SpikedRoller, 10), Steel);
        housing.AddComponent<Tarn.Masher>().ring = ring.transform;
    }

    /// <summary>A flat abrasive pad lying on the platform.</summary>
    private static void BuildSander(SceneObject root)
    {
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var pad = Child(body, "Pad", Vector3.Zero, Vector3.One);
        Trigger(pad, new Vector3(0.92f, 1f, 0.92f));
        Draw(Child(pad, "Plate", new Vector3(0, -0.36f, 0), new Vector3(0.96f, 0.14f, 0.96f)), Mesh.Cube, Dark);
        Draw(Child(pad, "Grit", new Vector3(0, -0.27f, 0), new Vector3(0.86f, 0.05f, 0.86f)), Mesh.Cube, Abrasive);
        pad.AddComponent<Tarn.Sander>();
    }

    /// <summary>A heavy block raised on its body that drops onto the platform and rises again.</summary>
    private static void BuildPress(SceneObject root)
    {
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        Draw(Child(body, "Shadow", new Vector3(0, -0.49f, 0), new Vector3(0.96f, 0.02f, 0.96f)), Mesh.Cube, Warning).castShadows = false;
        var press = Child(body, "Press", new Vector3(0, 3.2f, 0), Vector3.One);
        var rb = press.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // The trigger reaches a little below the block so it meets the platform as the block's face lands.
        Trigger(press, new Vector3(0.9f, 1.2f, 0.9f), new Vector3(0, -0.1f, 0));
        Draw(Child(press, "Block", Vector3.Zero, new Vector3(0.96f, 0.9f, 0.96f)), Mesh.Cube, Dark);
        Draw(Child(press, "Stripe", new Vector3(0, 0.1f, 0), new Vector3(0.98f, 0.16f, 0.98f)), Mesh.Cube, Warning);
        Draw(Child(press, "Piston", new Vector3(0, 1.4f, 0), new Vector3(0.3f, 2f, 0.3f)), Mesh.Cylinder, Steel);
        press.AddComponent<Tarn.Press>();
    }

    /// <summary>A rail lying flat on the platform under the body, tiled along its length.</summary>
    private static ObjectTemplate Track(string name) => new(name, root =>
    {
        var rail = Child(root, "Rail", new Vector3(0, -0.485f, 0), Vector3.One);
        rail.transform.localRotation = Rotation.Euler(90, 0, 0);
        var sprite = rail.AddComponent<SpriteRenderer>();
        sprite.sprite = RailSprite;
        sprite.drawMode = SpriteDrawMode.Tiled;
        sprite.color = new Color(0.25f, 0.27f, 0.32f);
    });
}
