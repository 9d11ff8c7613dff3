using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The game scene. Until the board lands it holds a placeholder: a platform, the camera rig and light, a few blocks on
/// a moving body and a trigger they pass through.
/// </summary>
public static class GameScene
{
    public static void Build(Runtime runtime)
    {
        var rig = runtime.CreateObject("Camera Rig");
        rig.transform.position = new Vector3(0, 133, -77);
        rig.transform.localEulerAngles = new Vector3(60, 0, 0);
        var camObj = runtime.CreateObject("Main Camera", rig.transform);
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 18;
        cam.backgroundColor = new Color(0.43f, 0.76f, 0.99f);

        var lightObj = runtime.CreateObject("Light");
        lightObj.transform.localEulerAngles = new Vector3(50, -30, 0);
        lightObj.AddComponent<Light>();

        var platform = runtime.CreateObject("Platform");
        platform.tag = "Platform";
        platform.layer = 9;
        platform.transform.position = new Vector3(0, -1.02f, 0);
        platform.transform.localScale = new Vector3(30, 1, 80);
        platform.AddComponent<MeshRenderer>().material = new Material("platform", Palette.Platform);
        platform.AddComponent<BoxCollider>();

        var board = runtime.CreateObject("Board");
        var body = board.AddComponent<Rigidbody>();
        body.useGravity = false;
        board.AddComponent<PlaceholderSwing>();
        var blockMat = new Material("block", new Color(0.06f, 0.7f, 0f));
        var enemyMat = new Material("enemy", new Color(0.85f, 0.2f, 0.25f));
        for (int i = 0; i < 5; i++)
        {
            var b = runtime.CreateObject("Block", board.transform);
            b.layer = 10;
            b.transform.localPosition = new Vector3(i - 2, 0, 0);
            // A hair under a cell, so neighbouring blocks read as separate cubes.
            b.transform.localScale = new Vector3(0.94f);
            b.AddComponent<MeshRenderer>().material = blockMat;
            b.AddComponent<BoxCollider>();
        }
        var enemy = runtime.CreateObject("Enemy", board.transform);
        enemy.layer = 10;
        enemy.transform.localPosition = new Vector3(0, 0.5f, -1);
        enemy.transform.localScale = new Vector3(0.94f, 1.94f, 0.94f);
        enemy.AddComponent<MeshRenderer>().material = enemyMat;
        enemy.AddComponent<BoxCollider>();

        var gate = runtime.CreateObject("Trigger");
        gate.transform.position = new Vector3(0, 0, 4);
        gate.transform.localScale = new Vector3(6, 1, 0.3f);
        gate.AddComponent<BoxCollider>().isTrigger = true;
        gate.AddComponent<MeshRenderer>().material = new Material("gate", new Color(0.9f, 0.3f, 0.2f));
    }
}

/// <summary>Swings the placeholder board back and forth along z by its velocity.</summary>
public sealed class PlaceholderSwing : Component
{
    private Rigidbody? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (_body is null) return;
        _body.velocity = new Vector3(0, 0, 6 * MathF.Cos(runtime.Time.time * 1.5f));
    }
}
