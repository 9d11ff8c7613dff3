namespace Tarn;

/// <summary>
/// Introduces the machines a player meets for the first time: while a board waits for its first touch, a card names
/// every destructor kind on it the player has not met before, one row each, and says in a line what it does. The card
/// stands where it covers neither the figure nor the machines it names, as near to them as the screen allows, and goes
/// with the first touch (it lives on the first-touch panel); from then on those kinds count as met, for good.
/// </summary>
public sealed class MachineIntro : Component
{
    /// <summary>Seconds the card takes to fade in.</summary>
    public const float FadeIn = 0.3f;

    /// <summary>
    /// Seconds the camera must have stood still before the card is placed: a new level is built while the finished
    /// picture still swings back into view, and a card placed then would stand wherever the board was passing.
    /// </summary>
    public const float SettleTime = 0.15f;

    public const float CardWidth = 1020f;

    /// <summary>Room left between the card and what it keeps clear of, and along the canvas's sides.</summary>
    public const float Margin = 24f;

    /// <summary>The top of the canvas the HUD holds: the level plate, the gear and the notice under them.</summary>
    public const float TopReserve = 300f;

    public const float PadTop = 28f, HeaderHeight = 40f, HeaderGap = 14f, NameHeight = 54f, LineHeight = 46f, RowGap = 18f, PadBottom = 30f;

    /// <summary>The card's own alpha when shown: a touch of the board shows through, so it reads as a note over the game.</summary>
    public const float CardAlpha = 0.96f;

    /// <summary>A marker's ring stands this far out of the machine it rings.</summary>
    public const float MarkerMargin = 22f;

    /// <summary>Seconds of one beat of the markers' pulse.</summary>
    public const float MarkerBeat = 1.1f;

    /// <summary>Samples of a moving machine's path when the card keeps clear of everywhere it goes.</summary>
    private const int SweepSamples = 24;

    /// <summary>The name and the line of each kind that has them; a kind without an entry is not introduced.</summary>
    private static readonly Dictionary<int, (TextId name, TextId line)> Lines = new()
    {
        [DestructorKinds.Saw] = (TextId.SawName, TextId.SawIntro),
        [DestructorKinds.BuzzSaw] = (TextId.BuzzSawName, TextId.BuzzSawIntro),
        [DestructorKinds.Masher] = (TextId.MasherName, TextId.MasherIntro),
        [DestructorKinds.Sander] = (TextId.SanderName, TextId.SanderIntro),
        [DestructorKinds.Press] = (TextId.PressName, TextId.PressIntro),
    };

    /// <summary>How many kinds have a line: the most rows a card can need.</summary>
    public static int IntroducedKinds => Lines.Count;

    public static bool HasLine(DestructorKind kind) => Lines.ContainsKey(kind.id);

    /// <summary>The card: an element anchored at the canvas's bottom left, placed by its centre.</summary>
    public RectTransform? card;

    public Image? cardImage;
    public Text? header;
    public Text[] names = [];
    public Text[] lines = [];

    /// <summary>
    /// Rings round the machines the card names, each a light ring in the colour of its name on the card over a dark
    /// one, so it reads on any ground: a player finds the machine the line talks about, however far the card stands.
    /// </summary>
    public Image[] markers = [];

    public Image[] markerShadows = [];

    public CameraController? camCont;

    /// <summary>The start menu: while it shows, the card keeps clear of its title and hint.</summary>
    public SceneObject? menuPanel;

    private enum Phase
    {
        /// <summary>The board is being built.</summary>
        Waiting,
        /// <summary>New kinds are on the board; the camera has yet to settle.</summary>
        Settling,
        Shown,
        /// <summary>Nothing to introduce on this board.</summary>
        Idle,
    }

    private Phase _phase = Phase.Waiting;
    private MetMachines? _met;
    private readonly List<DestructorKind> _kinds = new();
    private float _fade;
    private float _beat;
    private readonly CameraWatch _camera = new();
    private readonly BoardWatch _board = new();

    private readonly List<UiRect> _hard = new();
    private readonly List<UiRect> _soft = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Graphic> _graphics = new();

    /// <summary>The kinds this card names, in the order of their rows.</summary>
    public IReadOnlyList<DestructorKind> kinds => _kinds;

    /// <summary>Whether the card is on screen (placed, perhaps still fading in).</summary>
    public bool showing => _phase == Phase.Shown && card is { sceneObject.activeInHierarchy: true };

    /// <summary>The card's rectangle on the canvas.</summary>
    public UiRect cardRect => card?.canvasRect ?? CanvasBounds.None;

    /// <summary>The kinds met so far, read from the settings the first time a card could show.</summary>
    public MetMachines met => _met ??= new MetMachines(runtime.services.settings, runtime.Log);

    protected override void OnEnable()
    {
        _phase = Phase.Waiting;
        _kinds.Clear();
        card?.sceneObject.SetActive(false);
        ShowMarkers(0);
    }

    // The first-touch panel is switched off by the first touch, and only by it: leaving the scene destroys it without
    // switching it off. The player saw the card, so its kinds are met.
    protected override void OnDisable()
    {
        if (_phase == Phase.Shown && GameManager.instance?.firstTouchPanel is { activeSelf: false }) met.Meet(_kinds);
        _phase = Phase.Idle;
    }

    protected override void Update()
    {
        if (_phase != Phase.Waiting && _board.Changed())
        {
            card?.sceneObject.SetActive(false);
            ShowMarkers(0);
            _phase = Phase.Waiting;
        }
        switch (_phase)
        {
            case Phase.Waiting:
                if (GameManager.instance is not { runState: RunState.WaitingForFirstTouch } || GameManager.IsAnimatingNextLevel) return;
                _board.Remember();
                CollectNewKinds();
                if (_kinds.Count == 0)
                {
                    _phase = Phase.Idle;
                    return;
                }
                FillRows();
                _camera.Restart(runtime, camCont);
                _phase = Phase.Settling;
                return;
            case Phase.Settling:
                _camera.Look(runtime, camCont);
                if (_camera.stillFor < SettleTime) return;
                Place();
                _fade = 0;
                _beat = 0;
                SetAlpha(0);
                card?.sceneObject.SetActive(true);
                _phase = Phase.Shown;
                Mark();
                return;
            case Phase.Shown:
                if (_camera.Look(runtime, camCont)) Place();
                if (_fade < 1)
                {
                    _fade = MathF.Min(1, _fade + (runtime.Time.unscaledDeltaTime / FadeIn));
                    SetAlpha(_fade);
                }
                _beat = (_beat + runtime.Time.deltaTime) % MarkerBeat;
                Mark();
                return;
        }
    }

    /// <summary>The kind of a destructor of the board, by the name its template gave it.</summary>
    public static DestructorKind? KindOf(SceneObject destructor)
    {
        // By index: the markers ask every frame, and a loop over the list's interface would allocate its enumerator.
        var all = DestructorKinds.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].templateName == destructor.name) return all[i];
        return null;
    }

    private void CollectNewKinds()
    {
        _kinds.Clear();
        foreach (var d in LevelGenerator.destructors)
        {
            if (!d.activeInHierarchy || KindOf(d) is not { } kind) continue;
            if (!HasLine(kind) || met.HasMet(kind) || _kinds.Contains(kind)) continue;
            _kinds.Add(kind);
        }
        _kinds.Sort((a, b) => a.id.CompareTo(b.id));
        if (_kinds.Count > names.Length) _kinds.RemoveRange(names.Length, _kinds.Count - names.Length);
    }

    /// <summary>Height of a card of this many rows.</summary>
    public static float CardHeight(int rows) =>
        PadTop + HeaderHeight + HeaderGap + (rows * (NameHeight + LineHeight)) + (Math.Max(0, rows - 1) * RowGap) + PadBottom;

    private void FillRows()
    {
        if (header?.GetComponent<LocalizedText>() is { } title)
        {
            title.id = _kinds.Count == 1 ? TextId.NewMachine : TextId.NewMachines;
            title.Apply();
        }
        for (int i = 0; i < names.Length; i++)
        {
            bool used = i < _kinds.Count;
            names[i].sceneObject.SetActive(used);
            lines[i].sceneObject.SetActive(used);
            if (!used) continue;
            var (name, line) = Lines[_kinds[i].id];
            SetText(names[i], name);
            SetText(lines[i], line);
        }
        if (card is not null) card.sizeDelta = new Vector2(CardWidth, CardHeight(_kinds.Count));
    }

    private static void SetText(Text text, TextId id)
    {
        var localized = text.GetComponent<LocalizedText>() ?? text.sceneObject.AddComponent<LocalizedText>();
        localized.id = id;
        localized.Apply();
    }

    private void SetAlpha(float f)
    {
        if (cardImage is not null) cardImage.color = cardImage.color.WithAlpha(CardAlpha * f);
        if (header is not null) header.color = header.color.WithAlpha(f);
        for (int i = 0; i < _kinds.Count; i++)
        {
            names[i].color = _kinds[i].look.edge.WithAlpha(f);
            lines[i].color = lines[i].color.WithAlpha(f);
        }
    }

    /// <summary>Puts the card where it covers least of what it must keep clear of.</summary>
    private void Place()
    {
        var cam = camCont?.mainCam;
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        if (card is null || cam is null || canvas is null || canvas.scaleFactor <= 0) return;
        float scale = canvas.scaleFactor;
        var size = canvas.referenceSize;
        _hard.Clear();
        _soft.Clear();

        _hard.Add(CanvasBounds.Grow(FigureRect(cam, scale), Margin));
        var near = CanvasBounds.None;
        foreach (var d in LevelGenerator.destructors)
        {
            if (!d.activeInHierarchy) continue;
            var rect = MachineRect(cam, scale, d);
            if (KindOf(d) is { } kind && _kinds.Contains(kind))
            {
                _hard.Add(CanvasBounds.Grow(rect, Margin));
                near = CanvasBounds.Union(near, rect);
            }
            else
            {
                _soft.Add(CanvasBounds.Grow(rect, Margin));
            }
        }
        var gen = GameManager.instance?.lvlGen;
        if (gen?.nestHolder is { } nest) _soft.Add(CanvasBounds.OfMeshes(cam, scale, nest.sceneObject, _meshes));
        if (gen?.stepHolder is { } steps) _soft.Add(CanvasBounds.OfMeshes(cam, scale, steps.sceneObject, _meshes));

        _hard.Add(new UiRect(0, size.Y - TopReserve, size.X, TopReserve));
        float banner = camCont!.bannerHeight() / scale;
        _hard.Add(new UiRect(0, 0, size.X, banner + Margin));
        if (menuPanel is { activeInHierarchy: true })
        {
            _graphics.Clear();
            menuPanel.CollectInChildren(_graphics, includeInactive: false);
            foreach (var g in _graphics)
                if (g.enabled && g.rectTransform is { } rt && !(g is Text { text.Length: 0 })) _hard.Add(CanvasBounds.Grow(rt.canvasRect, Margin));
        }

        var area = new UiRect(Margin, 0, size.X - (2 * Margin), size.Y);
        // At a large UI size a narrow window is narrower than the card: it is drawn as wide as the window allows.
        float fit = MathF.Min(1, area.width / card.sizeDelta.X);
        card.transform.localScale = new Vector3(fit, fit, 1);
        var spot = ClearSpot.Find(area, card.sizeDelta * fit, _hard, _soft, near);
        card.anchoredPosition = spot.center;
    }

    /// <summary>
    /// Rings every machine of a kind the card names where it stands now (a moving one is followed), pulsing gently;
    /// markers left over are hidden.
    /// </summary>
    private void Mark()
    {
        var cam = camCont?.mainCam;
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        if (cam is null || canvas is null || canvas.scaleFactor <= 0) return;
        float scale = canvas.scaleFactor;
        float pulse = 1 + (0.06f * MathF.Sin(_beat / MarkerBeat * MathF.Tau));
        int used = 0;
        foreach (var d in LevelGenerator.destructors)
        {
            if (used >= markers.Length) break;
            if (!d.activeInHierarchy || KindOf(d) is not { } kind || !_kinds.Contains(kind)) continue;
            // Round the cutting part, the one the line talks about: a spinning blade's meshes would make the ring
            // breathe with the spin, and a press's piston would make it far too tall.
            if (d.GetComponentInChildren<BoxCollider>() is not { isTrigger: true } trigger) continue;
            var cutter = Obb.FromMatrix(trigger.transform.localToWorldMatrix, trigger.center, trigger.size).Bounds();
            var body = CanvasBounds.Of(cam, scale, cutter);
            if (CanvasBounds.IsNone(body)) continue;
            float diameter = (MathF.Max(body.width, body.height) + (2 * MarkerMargin)) * pulse;
            Ring(markers[used], body.center, diameter, kind.look.edge);
            Ring(markerShadows[used], body.center, diameter + 10, UiKit.Ink);
            used++;
        }
        ShowMarkers(used);
    }

    private void Ring(Image ring, Vector2 centre, float diameter, Color color)
    {
        ring.sceneObject.SetActive(true);
        ring.color = color.WithAlpha(_fade);
        if (ring.rectTransform is { } rt)
        {
            rt.anchoredPosition = centre;
            rt.sizeDelta = new Vector2(diameter, diameter);
        }
    }

    /// <summary>Hides every marker from the given one on.</summary>
    private void ShowMarkers(int from)
    {
        for (int i = from; i < markers.Length; i++) markers[i].sceneObject.SetActive(false);
        for (int i = from; i < markerShadows.Length; i++) markerShadows[i].sceneObject.SetActive(false);
    }

    /// <summary>How many machines are ringed now.</summary>
    public int markedMachines
    {
        get
        {
            int n = 0;
            foreach (var m in markers) if (m.sceneObject.activeInHierarchy) n++;
            return n;
        }
    }

    /// <summary>The figure on the board: every friend and enemy block, each a unit cube.</summary>
    public static UiRect FigureRect(Camera cam, float scale)
    {
        var box = Aabb.Empty;
        bool any = false;
        Add(LevelGenerator.friends, ref box, ref any);
        Add(LevelGenerator.enemies, ref box, ref any);
        return any ? CanvasBounds.Of(cam, scale, box) : CanvasBounds.None;

        static void Add(List<SceneObject> blocks, ref Aabb box, ref bool any)
        {
            var half = new Vector3(0.5f);
            foreach (var b in blocks)
            {
                if (!b.activeInHierarchy) continue;
                var p = b.transform.position;
                box.Encapsulate(new Aabb { min = p - half, max = p + half });
                any = true;
            }
        }
    }

    /// <summary>A machine with its footprint and track, and for a moving one everywhere its body goes.</summary>
    public UiRect MachineRect(Camera cam, float scale, SceneObject destructor)
    {
        var rect = CanvasBounds.OfMeshes(cam, scale, destructor, _meshes);
        if (destructor.GetComponentInChildren<CustomMotion>() is { } motion && float.IsFinite(motion.period))
        {
            var here = motion.transform.position;
            for (int i = 0; i < SweepSamples; i++)
            {
                var shift = motion.PositionAt(motion.period * i / SweepSamples) - here;
                rect = CanvasBounds.Union(rect, CanvasBounds.OfMeshes(cam, scale, motion.sceneObject, _meshes, shift));
            }
        }
        return rect;
    }
}
