namespace Tarn;

/// <summary>
/// The builders of the destructor templates, one per kind (see <see cref="DestructorKinds"/>). Each puts the moving
/// body as the root's first child (the table's size scales it and a track's motion moves it), the kind's trigger
/// volume on its cutting part, and a footprint beside the body that marks the cells the trigger cuts.
/// </summary>
public static class DestructorTemplates
{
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

    private static BoxCollider Trigger(SceneObject o, CuttingVolume volume)
    {
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = volume.size;
        box.center = volume.centre;
        return box;
    }

    /// <summary>
    /// The footprint, second child of the root after the body (its marks are laid when the level places the
    /// destructor), and the watch that shows the blocks the body hides.
    /// </summary>
    private static void Marks(SceneObject root, Transform body, BoxCollider trigger, DestructorLook look)
    {
        var footprint = root.runtime.CreateObject("Footprint", root.transform).AddComponent<DestructorFootprint>();
        footprint.trigger = trigger;
        footprint.body = body;
        footprint.rimMaterial = look.footprintRimMaterial;
        footprint.frameMaterial = look.footprintFrameMaterial;
        footprint.fillMaterial = look.footprintFillMaterial;
        root.runtime.CreateObject("Occlusion", root.transform).AddComponent<DestructorOcclusion>().body = body;
    }

    /// <summary>A flat toothed disc spinning about y: a dark blade inside a light ring of teeth, with a light hub.</summary>
    internal static void BuildSaw(SceneObject root, DestructorKind kind)
    {
        var look = kind.look;
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var cutter = Child(body, "Cutter", Vector3.Zero, Vector3.One);
        var trigger = Trigger(cutter, kind.trigger);
        var ring = Child(cutter, "Ring", new Vector3(0, 0.15f, 0), Vector3.One);
        // The teeth reach to the edge of the one cell the saw cuts and no further, so it never seems to bite into a
        // neighbour; they stand out of the blade by over a fifth of its radius, which still reads as a ring at 30 px a
        // cell.
        Draw(Child(ring, "Teeth", Vector3.Zero, new Vector3(0.96f, 0.06f, 0.96f)), new Mesh(MeshShape.ToothedDisc, 16), look.edgeMaterial);
        Draw(Child(ring, "Blade", new Vector3(0, 0.01f, 0), new Vector3(0.66f, 0.1f, 0.66f)), new Mesh(MeshShape.Cylinder, 32), look.bodyMaterial);
        Draw(Child(ring, "Hub", new Vector3(0, 0.04f, 0), new Vector3(0.24f, 0.14f, 0.24f)), Mesh.Cylinder, look.edgeMaterial);
        cutter.AddComponent<Tarn.Saw>().ring = ring.transform;
        Marks(root, body.transform, trigger, look);
    }

    /// <summary>
    /// An upright toothed disc spinning about x in a stand, under an arched guard with a light crown. Seen along its
    /// plane, as the play camera sees an untuned one, the blade alone shrinks to a line; the guard and the axle keep a
    /// cross that reads.
    /// </summary>
    internal static void BuildBuzzSaw(SceneObject root, DestructorKind kind)
    {
        var look = kind.look;
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var cutter = Child(body, "Cutter", Vector3.Zero, Vector3.One);
        var trigger = Trigger(cutter, kind.trigger);
        // Everything stays within the one cell it cuts, so it never seems to reach into the rows before and behind it,
        // and the guard stays low enough to hide little of the row behind.
        Draw(Child(cutter, "Stand", new Vector3(0, -0.42f, 0), new Vector3(0.4f, 0.16f, 0.94f)), Mesh.Cube, look.bodyMaterial);
        // Inner radius 0.38 clears the teeth (0.37); the guard stands on the axle's height, over the upper half. A light
        // crown runs along its top, so on dark ground the guard still shows its length.
        Draw(Child(cutter, "Guard", new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.96f, 0.96f)), new Mesh(MeshShape.Arch, 24), look.bodyMaterial);
        Draw(Child(cutter, "Crown", new Vector3(0, 0.1f, 0), new Vector3(0.16f, 1f, 1f)), new Mesh(MeshShape.Arch, 24), look.edgeMaterial);
        var ring = Child(cutter, "Ring", new Vector3(0, 0.1f, 0), Vector3.One);
        var disc = Child(ring, "Disc", Vector3.Zero, new Vector3(0.74f, 0.08f, 0.74f));
        disc.transform.localRotation = Rotation.Euler(0, 0, 90);
        Draw(disc, new Mesh(MeshShape.ToothedDisc, 18), look.edgeMaterial);
        var axle = Child(ring, "Axle", Vector3.Zero, new Vector3(0.3f, 0.8f, 0.3f));
        axle.transform.localRotation = Rotation.Euler(0, 0, 90);
        Draw(axle, Mesh.Cylinder, look.edgeMaterial);
        cutter.AddComponent<Tarn.BuzzSaw>().ring = ring.transform;
        Marks(root, body.transform, trigger, look);
    }

    /// <summary>A dark spiked roller rolling about x between two light side plates.</summary>
    internal static void BuildMasher(SceneObject root, DestructorKind kind)
    {
        var look = kind.look;
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var housing = Child(body, "Housing", Vector3.Zero, Vector3.One);
        var trigger = Trigger(housing, kind.trigger);
        // The plates' outer faces stand on the edges of the one cell it cuts.
        Draw(Child(housing, "SideL", new Vector3(-0.44f, 0.05f, 0), new Vector3(0.12f, 0.9f, 0.95f)), Mesh.Cube, look.edgeMaterial);
        Draw(Child(housing, "SideR", new Vector3(0.44f, 0.05f, 0), new Vector3(0.12f, 0.9f, 0.95f)), Mesh.Cube, look.edgeMaterial);
        var ring = Child(housing, "Ring", new Vector3(0, 0.05f, 0), Vector3.One);
        var roller = Child(ring, "Roller", Vector3.Zero, new Vector3(0.8f, 1f, 0.8f));
        roller.transform.localRotation = Rotation.Euler(0, 0, 90);
        Draw(roller, new Mesh(MeshShape.SpikedRoller, 10), look.bodyMaterial);
        housing.AddComponent<Tarn.Masher>().ring = ring.transform;
        Marks(root, body.transform, trigger, look);
    }

    /// <summary>A sanding block on the platform: a dark block on a light abrasive sheet, with a light knob on top.</summary>
    internal static void BuildSander(SceneObject root, DestructorKind kind)
    {
        var look = kind.look;
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var pad = Child(body, "Pad", Vector3.Zero, Vector3.One);
        var trigger = Trigger(pad, kind.trigger);
        Draw(Child(pad, "Sheet", new Vector3(0, -0.46f, 0), new Vector3(0.98f, 0.06f, 0.98f)), Mesh.Cube, look.edgeMaterial);
        Draw(Child(pad, "Block", new Vector3(0, -0.33f, 0), new Vector3(0.78f, 0.22f, 0.78f)), Mesh.Cube, look.bodyMaterial);
        Draw(Child(pad, "Knob", new Vector3(0, -0.16f, 0), new Vector3(0.36f, 0.14f, 0.36f)), Mesh.Cylinder, look.edgeMaterial);
        pad.AddComponent<Tarn.Sander>();
        Marks(root, body.transform, trigger, look);
    }

    /// <summary>A heavy dark block on a light piston, with a light rim round its top and a light band round its foot, that drops onto the platform and rises again.</summary>
    internal static void BuildPress(SceneObject root, DestructorKind kind)
    {
        var look = kind.look;
        var body = Child(root, "Body", Vector3.Zero, Vector3.One);
        var press = Child(body, "Press", new Vector3(0, 3.2f, 0), Vector3.One);
        var rb = press.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var trigger = Trigger(press, kind.trigger);
        // Narrower than its cutting volume (0.9) and well inside its cell: a press that filled its cell seemed to rest on
        // the cube before it, whose top hides the press's foot from the camera.
        Draw(Child(press, "Block", Vector3.Zero, new Vector3(0.82f, 0.9f, 0.82f)), Mesh.Cube, look.bodyMaterial);
        // A light rim round the top, which the camera sees most of, and a light band round the foot, which meets the
        // road; the dark lid inside the rim keeps the top dark on light ground.
        Draw(Child(press, "Rim", new Vector3(0, 0.4f, 0), new Vector3(0.84f, 0.12f, 0.84f)), Mesh.Cube, look.edgeMaterial);
        Draw(Child(press, "Lid", new Vector3(0, 0.47f, 0), new Vector3(0.6f, 0.04f, 0.6f)), Mesh.Cube, look.bodyMaterial);
        Draw(Child(press, "Band", new Vector3(0, -0.34f, 0), new Vector3(0.84f, 0.14f, 0.84f)), Mesh.Cube, look.edgeMaterial);
        Draw(Child(press, "Piston", new Vector3(0, 1.4f, 0), new Vector3(0.3f, 2f, 0.3f)), Mesh.Cylinder, look.edgeMaterial);
        // Hanging high, its shadow would fall a cell or two off the one it drops on, onto blocks it never cuts; the
        // posts of its footprint and the wash under it show where it lands.
        foreach (var part in press.GetComponentsInChildren<MeshRenderer>()) part.castShadows = false;
        press.AddComponent<Tarn.Press>();
        Marks(root, body.transform, trigger, look);
    }

    /// <summary>The track: a band on the platform laid along the body's path when the level is built.</summary>
    internal static void BuildTrack(SceneObject root, DestructorLook look)
    {
        var band = root.AddComponent<MeshRenderer>();
        band.material = look.trackMaterial;
        band.castShadows = false;
        root.AddComponent<DestructorTrack>().band = band;
    }
}
