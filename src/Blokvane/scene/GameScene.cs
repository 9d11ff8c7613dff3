namespace Tarn;

/// <summary>
/// The game scene: the platform and the picture's holders, the camera rig and light, the board the player drags, the
/// level builder with its templates and palette, the explosion ring and the game manager.
/// </summary>
public static class GameScene
{
    /// <summary>The picture's holders stand here, so the picture fills the top of the screen above the board.</summary>
    public static readonly Vector3 PicturePosition = new(0, 0, 18);

    /// <summary>The road runs from here (well behind the camera's bottom edge) ...</summary>
    private const float PlatformNearZ = -40f;

    /// <summary>... this far: the play view's top edge meets the ground near z 30, the finished picture's bottom edge near 37.</summary>
    private const float PlatformLength = 73f;

    /// <summary>Slots sit lower than picture blocks; a completed step lands in the blocks' plane.</summary>
    public const float NestDepth = -0.45f;

    public static void Build(Runtime runtime)
    {
        var environment = runtime.CreateObject("Environment");
        var platform = runtime.CreateObject("Platform", environment.transform);
        platform.tag = Tags.Platform;
        platform.layer = Layers.PLATFORM;
        // Its top lies just under the blocks' colliders, so the board slides without touching it.
        platform.transform.localPosition = new Vector3(0, -1.02f, PlatformNearZ + (PlatformLength / 2));
        // Narrower than the view, so the theme's background frames the play field; long enough to run past the top of
        // the play view, short enough to end before the bottom of the finished picture's view.
        platform.transform.localScale = new Vector3(17, 1, PlatformLength);
        var platformRenderer = platform.AddComponent<MeshRenderer>();
        platformRenderer.material = new Material("platform", Palette.Platform);
        platformRenderer.castShadows = false;
        platform.AddComponent<BoxCollider>();

        var picture = runtime.CreateObject("Picture", environment.transform);
        picture.transform.localPosition = PicturePosition;
        var nestHolder = runtime.CreateObject("NestHolder", picture.transform);
        nestHolder.transform.localPosition = new Vector3(0, NestDepth, 0);
        var stepHolder = runtime.CreateObject("StepHolder", picture.transform);

        var (pivot, cameraOffset) = CameraRigLayout.Solve();
        var rig = runtime.CreateObject("Camera Rig");
        rig.transform.position = pivot;
        rig.transform.localEulerAngles = new Vector3(FinishAnimation.RestPitch, 0, 0);
        rig.AddComponent<CameraShaker>();
        var camObj = runtime.CreateObject("Main Camera", rig.transform);
        camObj.tag = "MainCamera";
        camObj.transform.localPosition = cameraOffset;
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = CameraRigLayout.FieldOfView;
        cam.nearClip = 2;
        cam.farClip = 250;
        cam.backgroundColor = new Color(0.43f, 0.76f, 0.99f);
        var camCont = camObj.AddComponent<CameraController>();
        camCont.mainCam = cam;

        var lightObj = runtime.CreateObject("Directional Light");
        lightObj.transform.localEulerAngles = new Vector3(55, -35, 0);
        var light = lightObj.AddComponent<Light>();
        light.ambient = 0.5f;

        var board = runtime.CreateObject("Board");
        var body = board.AddComponent<Rigidbody>();
        body.useGravity = false;
        var touch = board.AddComponent<TouchController>();
        touch.rb = body;

        var destructorHolder = runtime.CreateObject("DestructorHolder");

        var particleMaterial = new Material("explosion", new Color(1, 1, 0));
        var plain = BlockPalette.Plain();
        var generatorObj = runtime.CreateObject("LevelGenerator");
        var generator = generatorObj.AddComponent<LevelGenerator>();
        generator.blockTemplate = Templates.Block(plain[0]);
        generator.invertedBlockTemplate = Templates.Slot(new Material("slot", new Color(0.42f, 0.45f, 0.5f)));
        generator.strokeTemplate = Templates.Stroke();
        generator.particleMaterial = particleMaterial;
        generator.stepHolder = stepHolder.transform;
        generator.nestHolder = nestHolder.transform;
        generator.destructorHolder = destructorHolder.transform;
        generator.objectMaterials = plain;
        generator.highlightedObjectMaterials = BlockPalette.Highlighted();
        generator.destructorTemplates = DestructorKinds.Templates();
        generator.destructorTrackTemplates = DestructorKinds.TrackTemplates();
        generatorObj.AddComponent<DestructorRaycaster>();

        var particles = runtime.CreateObject("Particles");
        var controller = particles.AddComponent<ParticleController>();
        controller.blockExplosionTemplate = Templates.BlockExplosion(particleMaterial);
        var confetti = runtime.Instantiate(Templates.Confetti(), particles.transform);
        confetti.SetActive(false);
        controller.confetti = confetti;

        var finish = picture.AddComponent<FinishAnimation>();
        finish.cameraTransform = rig.transform;
        finish.lightTransform = lightObj.transform;
        finish.bossMedal = BossMedal.Build(runtime, picture.transform, stepHolder.transform);

        var managerObj = runtime.CreateObject("GameManager");
        var manager = managerObj.AddComponent<GameManager>();
        manager.lvlGen = generator;
        manager.touchCont = touch;
        manager.camCont = camCont;
        var ui = UiBuilder.Build(runtime, manager, camCont, finish);
        manager.uiManager = ui;
        var rate = RatePanelBuilder.Build(runtime, ui.transform);
        rate.SetActive(false);
        ui.ratePanel = rate;

        runtime.CreateObject("AdManager").AddComponent<AdManager>();
        if (RemoteConfig.current is { } config) AnalyticsManager.remoteConfig = new RemoteConfigSource(config);
        runtime.CreateObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        var social = runtime.CreateObject("Social");
        social.AddComponent<SocialManager>();
        social.AddComponent<SocialFocusWatcher>();
        AdOverlayBuilder.Build(runtime, camCont.bannerHeight);
        AdminUiBuilder.Build(runtime, platformRenderer);
    }
}
