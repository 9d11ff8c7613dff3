using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// A small play field built by hand: a platform on the platform layer, the camera rig of the game scene with its
/// controller and flash, a game manager, a board body with the drag controller, and helpers to add blocks and
/// destructors. The manager is left disabled so the flow's own start-up (choosing and building a level) stays out of
/// these scenes; its creation call still makes it the instance, and tasks still run on it.
/// </summary>
internal sealed class PlayScene : IDisposable
{
    /// <summary>Screen pixels per board unit of horizontal drag, with the gains a press at the board's place takes.</summary>
    public float PixelsPerUnitX => cam.pixelWidth / touch.GainsAt(board.position).horizontal;

    public readonly HeadlessHost host;
    public readonly GameManager gm;
    public readonly LevelGenerator lvlGen;
    public readonly CameraController camCont;
    public readonly Camera cam;
    public readonly Image flash;
    public readonly TouchController touch;
    public readonly Rigidbody board;
    public readonly SceneObject platform;
    public readonly Material plain = new("plain", new Color(0, 0.7f, 0));
    public readonly Material highlighted = new("highlighted", new Color(0.6f, 1, 0.6f));

    public PlayScene(int width = 1080, int height = 1920, double frameStep = 1.0 / 60.0, bool withPlatform = true,
        (float x, float y)? dpi = null, int gridLines = 8, int gridColumns = 8)
    {
        host = new HeadlessHost(width: width, height: height, frameStep: frameStep);
        GameStart.Prepare(host.runtime);
        host.backend.displayDpi = dpi;
        runtime.Time.targetFrameRate = 60;
        RemoteValues.ControllerFlow = 13.5f;
        ContactAnalyzer.AllocateGrid(gridLines, gridColumns);
        // Cut blocks go back to a pool, as on the real board, instead of being destroyed.
        if (ObjectPool.objectPools is null || !ObjectPool.objectPools.ContainsKey("block"))
            ObjectPool.Initialize(runtime, new ObjectInfo("block", new ObjectTemplate("block", static _ => { })));

        runtime.BeginConstruction();
        // The platform comes first: the camera controller looks for it when it is created.
        platform = runtime.CreateObject("Platform");
        if (withPlatform)
        {
            platform.tag = Tags.Platform;
            platform.layer = Layers.PLATFORM;
            platform.transform.position = new Vector3(0, -1.02f, 0);
            platform.transform.localScale = new Vector3(30, 1, 80);
            platform.AddComponent<BoxCollider>();
        }

        var rig = runtime.CreateObject("Camera Rig");
        rig.transform.position = new Vector3(0, 133, -77);
        rig.transform.localEulerAngles = new Vector3(60, 0, 0);
        var camObj = runtime.CreateObject("Main Camera", rig.transform);
        camObj.tag = "MainCamera";
        cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 18;
        var flashObj = runtime.CreateObject("Flash");
        flash = flashObj.AddComponent<Image>();
        flash.color = new Color(1, 1, 1, 0.8f);
        flashObj.SetActive(false);
        camCont = camObj.AddComponent<CameraController>();
        camCont.mainCam = cam;
        camCont.fullscreenFlash = flash;

        var gmObj = runtime.CreateObject("Game Manager");
        gm = gmObj.AddComponent<GameManager>();
        gm.enabled = false;
        lvlGen = gmObj.AddComponent<LevelGenerator>();
        lvlGen.enabled = false;
        lvlGen.objectMaterials = [plain];
        lvlGen.highlightedObjectMaterials = [highlighted];

        var boardObj = runtime.CreateObject("Board");
        board = boardObj.AddComponent<Rigidbody>();
        board.useGravity = false;
        touch = boardObj.AddComponent<TouchController>();
        touch.rb = board;
        touch.SetLeftRightShift(0);
        touch.bottomLimit = -100;
        runtime.EndConstruction();

        GameManager.instance ??= gm;
        gm.lvlGen = lvlGen;
        gm.camCont = camCont;
        gm.touchCont = touch;
        GameManager.IsAnimatingNextLevel = false;
        GameManager.IsPlaying = true;
    }

    public Runtime runtime => host.runtime;

    /// <summary>Adds a block under the board at a local cell position and enters it in the grid.</summary>
    public Block AddBlock(string tag, int line, int column, Vector3 localPosition)
    {
        var obj = runtime.CreateObject($"{tag} {line},{column}", board.transform);
        obj.tag = tag;
        obj.layer = Layers.BLOCK;
        obj.transform.localPosition = localPosition;
        obj.AddComponent<MeshRenderer>().material = plain;
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<PoolInfo>().poolKey = "block";
        var block = obj.AddComponent<Block>();
        block.SetNodeLocation(line, column, tag == Tags.Enemy);
        if (tag == Tags.Friend) LevelGenerator.friends.Add(obj);
        if (tag == Tags.Enemy) LevelGenerator.enemies.Add(obj);
        return block;
    }

    /// <summary>A static cutting part: a small trigger box with the destructor component T.</summary>
    public T AddDestructor<T>(Vector3 position, float size = 0.5f) where T : Component, new()
    {
        var obj = runtime.CreateObject(typeof(T).Name);
        obj.transform.position = position;
        obj.AddComponent<BoxCollider>().isTrigger = true;
        var ringObj = runtime.CreateObject("Ring", obj.transform);
        obj.transform.localScale = new Vector3(size);
        var component = obj.AddComponent<T>();
        if (component is RingDestructor ringed) ringed.ring = ringObj.transform;
        return component;
    }

    /// <summary>
    /// A press the way a destructor template holds it: a root at (x, 0, z), a scaled part, and the press itself
    /// raised to a local height, with a rigid body and a trigger volume.
    /// </summary>
    public Press AddPress(Vector3 rootPosition, Vector3 scaledPartScale, float raisedHeight)
    {
        var root = runtime.CreateObject("Press Root");
        root.transform.localPosition = rootPosition;
        var part = runtime.CreateObject("Press Part", root.transform);
        part.transform.localScale = scaledPartScale;
        var pressObj = runtime.CreateObject("Press", part.transform);
        pressObj.transform.localPosition = new Vector3(0, raisedHeight, 0);
        var body = pressObj.AddComponent<Rigidbody>();
        body.isKinematic = true;
        pressObj.AddComponent<BoxCollider>().isTrigger = true;
        return pressObj.AddComponent<Press>();
    }

    /// <summary>The screen point (pixels) of a viewport point of the main camera.</summary>
    public Vector2 Screen(float vx, float vy)
    {
        var s = cam.ViewportToScreenPoint(new Vector3(vx, vy, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen pixels per board unit of vertical drag.</summary>
    public float PixelsPerUnitZ => cam.pixelHeight * touch.aspectRatio / touch.GainsAt(board.position).vertical;

    /// <summary>Presses at from and moves to to over the given frames, keeping the finger down.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int frames = 10, int holdFrames = 60)
    {
        host.Press(from);
        for (int i = 1; i <= frames; i++) host.MoveTo(Vector2.Lerp(from, to, (float)i / frames));
        host.RunFrames(holdFrames);
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Counts how often play stopped: once per run that failed or completed.</summary>
internal sealed class PlayWatcher : Component
{
    private bool _wasPlaying = true;

    public int stops;

    protected override void Update()
    {
        if (_wasPlaying && !GameManager.IsPlaying) stops++;
        _wasPlaying = GameManager.IsPlaying;
    }
}
