namespace Tarn;

/// <summary>
/// Builds the tester tools of the game scene: an "ADMIN" button in the top-left corner, the panel it opens with the
/// level-number field, a status line and the three scene toggles, and the two header plates those toggles switch.
/// Everything hangs under the <see cref="BuildManager"/>'s object, which removes itself (and so all of it) unless
/// admin mode is on.
/// </summary>
public static class AdminUiBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Header plates lie just above the platform's top (y -0.52), under the picture's blocks.</summary>
    private const float HeaderY = -0.49f;

    public static BuildManager Build(Runtime runtime, MeshRenderer platform)
    {
        var root = runtime.CreateObject("AdminTools");
        // Above the game's overlay, so the admin button and panel are reachable while the first-touch panel waits.
        root.AddComponent<Canvas>().sortingOrder = 20;
        root.AddComponent<RectTransform>().Stretch();
        var manager = root.AddComponent<BuildManager>();
        var tests = root.AddComponent<TestManager>();
        tests.platformMesh = platform;
        tests.headerHexa = HeaderPlate(runtime, root.transform, "HeaderHexa", new Mesh(MeshShape.Cylinder, 6), new Vector3(0, HeaderY, 20), new Vector3(14, 0.02f, 14));
        tests.headerRect = HeaderPlate(runtime, root.transform, "HeaderRect", Mesh.Cube, new Vector3(0, HeaderY, 29.5f), new Vector3(15, 0.02f, 3));

        UiKit.Button(runtime, "AdminButton", root.transform, new Vector2(0, 1), new Vector2(220, 96), new Vector2(150, -110), "ADMIN", UiKit.Muted, manager.BuildButtonOnClick);
        manager.adminPanel = BuildPanel(runtime, root.transform, manager, tests);
        return manager;
    }

    private static SceneObject BuildPanel(Runtime runtime, Transform root, BuildManager manager, TestManager tests)
    {
        var panel = UiKit.Element(runtime, "AdminPanel", root, Top, new Vector2(940, 700), new Vector2(0, -590));
        UiKit.AddImage(panel, UiSprites.Card, UiKit.Ink with { a = 0.94f });
        var t = panel.transform;
        UiKit.Label(runtime, "AdminTitle", t, Top, new Vector2(900, 90), new Vector2(0, -70), "LEVEL SERVER", 60, UiKit.Paper, bold: true);
        UiKit.Label(runtime, "ServerAddress", t, Top, new Vector2(900, 60), new Vector2(0, -140), TesterSettings.levelServerAddress + BuildManager.LEVELS_PATH, 36, UiKit.Muted);

        var fieldObj = UiKit.Element(runtime, "LevelNoInput", t, Top, new Vector2(460, 130), new Vector2(0, -260));
        UiKit.AddImage(fieldObj, UiSprites.Pill, UiKit.Paper);
        var field = fieldObj.AddComponent<InputField>();
        field.integerOnly = true;
        field.characterLimit = 6;
        field.textComponent = UiKit.Label(runtime, "LevelNoText", fieldObj.transform, Centre, new Vector2(440, 130), Vector2.Zero, "", 72, UiKit.Ink, bold: true);
        field.placeholder = UiKit.Label(runtime, "LevelNoPlaceholder", fieldObj.transform, Centre, new Vector2(440, 130), Vector2.Zero, "level no.", 60, UiKit.Muted);
        // Typing "1" then "2" must not fetch level 001 on the way to 012: the download starts when the edit ends.
        field.onEndEdit.AddListener(_ => manager.OnInputChangeLevelNo());
        manager.levelNoInput = field;

        manager.messageText = UiKit.Label(runtime, "AdminMessage", t, Top, new Vector2(900, 60), new Vector2(0, -375), "type a level number, then Enter", 36, UiKit.Paper);

        var size = new Vector2(270, 96);
        UiKit.Button(runtime, "TogglePlatform", t, Top, size, new Vector2(-295, -500), "PLATFORM", UiKit.Go, tests.OnButtonClickPlatformMesh);
        UiKit.Button(runtime, "ToggleHeaderHexa", t, Top, size, new Vector2(0, -500), "HEXA", UiKit.Go, tests.OnButtonClickHeaderHexa);
        UiKit.Button(runtime, "ToggleHeaderRect", t, Top, size, new Vector2(295, -500), "RECT", UiKit.Go, tests.OnButtonClickHeaderRect);
        UiKit.Button(runtime, "CloseAdminPanel", t, Top, new Vector2(300, 90), new Vector2(0, -620), "CLOSE", UiKit.Muted, manager.BuildButtonOnClick);

        panel.SetActive(false);
        return panel;
    }

    private static MeshRenderer HeaderPlate(Runtime runtime, Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale)
    {
        var plate = runtime.CreateObject(name, parent);
        plate.transform.position = position;
        plate.transform.localScale = scale;
        var renderer = plate.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = new Material(name, Palette.Platform.Darker(0.12f));
        renderer.castShadows = false;
        return renderer;
    }
}
