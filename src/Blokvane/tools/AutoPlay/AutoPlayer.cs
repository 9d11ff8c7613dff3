namespace Tarn.AutoPlay;

/// <summary>
/// Plays the game through the pointer only, as a player's finger would: it reads the board (blocks, figure position,
/// drag limits, the level's destructor table) to plan, and acts by pressing, moving and releasing a scripted pointer.
/// Each plan is a short row of straight drags over safe whole cells that cuts every friend (see
/// <see cref="DragPlanner"/>); the player drags it one axis at a time, waits where a mover or a press has to come by,
/// and plans again from the friends that are really left whenever the board is not what the plan expected. Drive it
/// by calling <see cref="Advance"/> once before every frame.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>How far the planner may take the figure above its start, in cells.</summary>
    private const int PlanHeight = 30;

    /// <summary>Frames to wait for the figure to reach the end of a drag before letting go anyway.</summary>
    private const int SettleLimit = 120;

    /// <summary>Plans in a row that cut nothing before the player gives up.</summary>
    private const int FruitlessLimit = 12;

    /// <summary>
    /// Frames a step may take, from the moment its board is on the screen, before the player gives it up: 90 seconds
    /// of play, far more than any step that can be won needs. Together with the thinking cut into short pieces, this
    /// bounds what one step can cost.
    /// </summary>
    public const int StepFrameLimit = 90 * 60;

    private readonly Runtime _runtime;
    private readonly ScriptedPointer _pointer;
    private IEnumerator<int> _script;
    private string _reachKey = "";
    private CutPlanner? _planner;
    private Vector2 _phase;
    private (string level, int step) _watched = ("", -1);
    private List<(int dx, int dz)>? _failingOnPurpose;
    private int _stepFrames;

    public AutoPlayer(Runtime runtime, ScriptedPointer pointer, bool clickThroughPanels = false)
    {
        _runtime = runtime;
        _pointer = pointer;
        this.clickThroughPanels = clickThroughPanels;
        _script = Script().GetEnumerator();
    }

    /// <summary>When set (the demo), the player also presses the next-level button, so level follows level.</summary>
    public bool clickThroughPanels { get; }

    /// <summary>
    /// When set (a long session), a hit enemy does not stop the player: it declines the continue as soon as the panel
    /// lets it, the level starts again, and play goes on. Otherwise the first hit ends the player's run.
    /// </summary>
    public bool playOnAfterFailure { get; init; }

    /// <summary>Runs that ended with an enemy hit and that the player played on from.</summary>
    public int failuresPlayedOn { get; private set; }

    /// <summary>Why the player stopped: an enemy was hit, or no friend could be reached safely. Null while all goes well.</summary>
    public string? failure { get; private set; }

    public int drags { get; private set; }

    /// <summary>Steps the demo gave up and let fail.</summary>
    public int stepsGivenUp { get; private set; }

    /// <summary>Steps the player saw completed.</summary>
    public int stepsCompleted { get; private set; }

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void Advance()
    {
        if (failure is not null) return;
        WatchStep();
        if (failure is null) _script.MoveNext();
    }

    /// <summary>Counts the frames of the step on the board and gives it up when they run over the limit.</summary>
    private void WatchStep()
    {
        if (Game is not { runState: RunState.WaitingForFirstTouch or RunState.Playing })
        {
            _watched = ("", -1);
            return;
        }
        var now = (LevelGenerator.LevelString, GameManager.Step);
        if (now != _watched)
        {
            _watched = now;
            _stepFrames = 0;
        }
        if (++_stepFrames > StepFrameLimit) GiveUp($"not done after {StepFrameLimit / 60} s of play");
    }

    /// <summary>
    /// The step cannot be finished. The demo says why in one log line and lets the step fail, as a player would, by
    /// leading an enemy into a destructor, and plays on from the failure's panel; where nothing on the board can end
    /// the step either, or outside the demo, the player stops and <see cref="failure"/> says why.
    /// </summary>
    private void GiveUp(string why)
    {
        _pointer.Release();
        var said = $"level {LevelGenerator.LevelString}, step {GameManager.Step}: {why}";
        if (clickThroughPanels && _failingOnPurpose is null && Game?.runState is RunState.Playing && PathToFailure() is { } path)
        {
            _failingOnPurpose = path;
            stepsGivenUp++;
            GameServices.current?.log.Warning($"Autoplay gives up {said}; it lets the step fail");
            // Whatever the player was in the middle of is dropped: the script starts over and leads the enemy in.
            _script = Script().GetEnumerator();
            return;
        }
        failure ??= said;
    }

    /// <summary>The way to the nearest offset where an enemy stands in a destructor's reach, or null when there is none.</summary>
    private List<(int dx, int dz)>? PathToFailure()
    {
        var touch = Game?.touchCont;
        if (touch?.rb is null) return null;
        var planner = Planner();
        var enemies = Cells(LevelGenerator.enemies);
        if (enemies.Count == 0) return null;
        var at = Offset();
        var bounds = new OffsetBounds(touch.leftLimit, touch.rightLimit, touch.bottomLimit, Math.Min(at.z + PlanHeight, touch.topLimit));
        // Outward, one cell along one axis at a time, over the offsets the figure can take.
        var from = new Dictionary<(int, int), (int, int)> { [at] = at };
        var queue = new Queue<(int x, int z)>();
        queue.Enqueue(at);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (!planner.IsSafe(enemies, o))
            {
                var path = new List<(int x, int z)> { o };
                while (from[path[^1]] != path[^1]) path.Add(from[path[^1]]);
                path.Reverse();
                return CutPlanner.Runs(path);
            }
            foreach (var n in new[] { (o.x + 1, o.z), (o.x - 1, o.z), (o.x, o.z + 1), (o.x, o.z - 1) })
            {
                if (from.ContainsKey(n) || !bounds.Contains(n)) continue;
                from[n] = o;
                queue.Enqueue(n);
            }
        }
        return null;
    }

    /// <summary>Leads the enemy into the destructor and waits for the failure, as long as a step may take.</summary>
    private IEnumerable<int> LetStepFail(List<(int dx, int dz)> path)
    {
        foreach (var run in path)
        {
            foreach (var f in Drag(run)) yield return f;
            if (!GameManager.IsPlaying) yield break;
        }
        for (int i = 0; i < StepFrameLimit && GameManager.IsPlaying; i++) yield return 0;
        if (GameManager.IsPlaying) failure ??= $"level {LevelGenerator.LevelString}, step {GameManager.Step}: the enemy stood in a destructor's reach and was never touched";
    }

    private GameManager? Game => GameManager.instance;

    private IEnumerable<int> Script()
    {
        while (true)
        {
            var game = Game;
            if (game is null || game.touchCont?.rb is null)
            {
                yield return 0;
                continue;
            }
            // An interstitial covers the screen between steps; like a player, close it with its button once it may close.
            if (AdCloseButton() is { } close)
            {
                foreach (var f in Tap(close)) yield return f;
                continue;
            }
            if (AdShowing())
            {
                yield return 0;
                continue;
            }
            switch (game.runState)
            {
                case RunState.WaitingForFirstTouch when LevelGenerator.friends.Count > 0:
                    // The first touch only starts the run; the drags come after it.
                    foreach (var f in Tap(DragAnchor())) yield return f;
                    break;
                case RunState.Playing when _failingOnPurpose is { } path:
                    foreach (var f in LetStepFail(path)) yield return f;
                    if (failure is not null) yield break;
                    break;
                case RunState.Failed or RunState.GameOverPanel or RunState.RewardedNotReadyPanel when _failingOnPurpose is not null:
                    // The failure was the player's own choice: it declines the continue, and the level starts again.
                    foreach (var f in Decline()) yield return f;
                    _failingOnPurpose = null;
                    break;
                case RunState.Playing:
                    bool played = false;
                    foreach (var f in PlayStep())
                    {
                        played = true;
                        yield return f;
                    }
                    // A step the player gave up on ends the script: looping back would plan the same step again without a frame passing.
                    if (failure is not null) yield break;
                    // A board that gave the player nothing to do (no friend left, or play not yet running) waits a frame,
                    // so the loop never turns round within one.
                    if (!played) yield return 0;
                    break;
                case RunState.Failed or RunState.GameOverPanel or RunState.RewardedNotReadyPanel when playOnAfterFailure:
                    foreach (var f in Decline()) yield return f;
                    break;
                case RunState.Failed or RunState.GameOverPanel or RunState.RewardedNotReadyPanel:
                    failure ??= $"level {LevelGenerator.LevelString}, step {GameManager.Step}: an enemy block met a destructor";
                    yield break;
                case RunState.LevelFinished when clickThroughPanels:
                    for (int i = 0; i < 90; i++) yield return 0;
                    if (NextLevelButton() is { } at)
                        foreach (var f in Tap(at)) yield return f;
                    break;
                default:
                    yield return 0;
                    break;
            }
        }
    }

    private IEnumerable<int> PlayStep()
    {
        int step = GameManager.Step;
        int fruitless = 0;
        var noStopCut = new HashSet<(int x, int z)>();
        while (GameManager.IsPlaying && LevelGenerator.friends.Count > 0)
        {
            var planner = Planner();
            var enemies = Cells(LevelGenerator.enemies);
            var friends = Cells(LevelGenerator.friends.Where(f => f.activeSelf));
            var at = Offset();
            var touch = Game!.touchCont!;
            var bounds = new OffsetBounds(touch.leftLimit, touch.rightLimit, touch.bottomLimit, Math.Min(at.z + PlanHeight, touch.topLimit));
            List<PlannedRun>? plan = null;
            // The thinking is spread over frames, a short step of the search each, so the game never waits for it.
            foreach (var _ in new DragPlanner(planner, enemies, friends, bounds, noStopCut).Think(at, p => plan = p)) yield return 0;
            if (plan is null)
            {
                GiveUp($"{friends.Count} friend blocks cannot be reached without an enemy meeting a destructor");
                yield break;
            }
            foreach (var run in plan)
            {
                foreach (var f in Drag(run.delta)) yield return f;
                if (!GameManager.IsPlaying) break;
                // A mover or a press needs time to come by; the other cuts were made on the way.
                int frames = (int)MathF.Ceiling(run.hold * 60f) + 10;
                for (int i = 0; i < frames && GameManager.IsPlaying && !Matches(run.left); i++) yield return 0;
                if (!GameManager.IsPlaying || Matches(run.left)) continue;
                // The board is not what the plan expected after this drag: plan again from what is really left.
                if (Cells(LevelGenerator.friends.Where(f => f.activeSelf)).Count > run.left.Count && run.hold > 0) noStopCut.Add(run.to);
                break;
            }
            if (!GameManager.IsPlaying) break;
            int left = LevelGenerator.friends.Count;
            if (left < friends.Count)
            {
                fruitless = 0;
                noStopCut.Clear();
            }
            else if (++fruitless > FruitlessLimit)
            {
                GiveUp($"{FruitlessLimit} plans in a row cut nothing");
                yield break;
            }
        }
        if (GameManager.Step > step) stepsCompleted++;
    }

    /// <summary>True when exactly the expected friends are left on the board.</summary>
    private bool Matches(IReadOnlyList<(int x, int z)> expected)
    {
        var real = Cells(LevelGenerator.friends.Where(f => f.activeSelf));
        return real.Count == expected.Count && new HashSet<(int, int)>(real).SetEquals(expected);
    }

    /// <summary>One straight drag of whole cells, (dx, 0) or (0, dz), through the pointer.</summary>
    private IEnumerable<int> Drag((int dx, int dz) run)
    {
        drags++;
        var cam = Camera;
        var start = DragAnchor();
        var startView = ToViewport(start);
        var touch = Game!.touchCont!;
        var from = touch.rb!.position;
        var target = new Vector3(from.X + run.dx, from.Y, from.Z + run.dz);
        var (horizontalGain, verticalGain) = touch.GainsAt(from);
        // Exactly the whole count: n cells of travel move the figure n cells, well clear of the steps to n - 1 and n + 1.
        var deltaView = run.dx != 0
            ? new Vector2(run.dx / horizontalGain, 0)
            : new Vector2(0, run.dz / verticalGain * touch.aspectRatio);
        _pointer.Press(start);
        yield return 0;
        int moveFrames = Math.Clamp(3 * Math.Abs(run.dx + run.dz), 3, 40);
        for (int i = 1; i <= moveFrames; i++)
        {
            _pointer.MoveTo(ToScreen(startView + (deltaView * i / moveFrames), cam));
            yield return 0;
            if (!GameManager.IsPlaying) break;
        }
        for (int i = 0; i < SettleLimit && GameManager.IsPlaying; i++)
        {
            var p = touch.rb.position;
            if (MathF.Abs(p.X - target.X) < 0.02f && MathF.Abs(p.Z - target.Z) < 0.02f) break;
            yield return 0;
        }
        _pointer.Release();
        yield return 0;
    }

    /// <summary>Waits for the failure's panel and takes its way back to the level's first step.</summary>
    private IEnumerable<int> Decline()
    {
        failuresPlayedOn++;
        while (Game?.runState is RunState.Failed or RunState.GameOverPanel or RunState.RewardedNotReadyPanel)
        {
            var ui = _runtime.FindObjectOfType<UIManager>();
            // "No thanks" fades in a while after the game-over panel; the panel for no video has one button.
            var at = PanelButton(ui?.gameOverPanel, "NoThanks") ?? PanelButton(ui?.rewardedNotReadyPanel, "TapToContinue");
            if (at is { } tap && !AdShowing())
            {
                foreach (var f in Tap(tap)) yield return f;
                yield break;
            }
            yield return 0;
        }
    }

    private static Vector2? PanelButton(SceneObject? panel, string name)
    {
        if (panel is null || !panel.activeInHierarchy) return null;
        foreach (var button in panel.GetComponentsInChildren<CustomButton>())
            if (button.sceneObject.name == name && button.isUsable) return ScreenCentre(button.sceneObject);
        return null;
    }

    private IEnumerable<int> Tap(Vector2 at)
    {
        _pointer.Press(at);
        yield return 0;
        _pointer.Release();
        yield return 0;
        yield return 0;
    }

    private Camera? Camera => Game?.camCont?.mainCam ?? _runtime.Render.mainCamera;

    /// <summary>The drag starts low in the middle of the view, so a long drag upwards stays on the screen.</summary>
    private Vector2 DragAnchor() => ToScreen(new Vector2(0.5f, 0.15f), Camera);

    private Vector2 ToScreen(Vector2 viewport, Camera? cam)
    {
        if (cam is null) return new Vector2(viewport.X * _runtime.screenWidth, viewport.Y * _runtime.screenHeight);
        var s = cam.ViewportToScreenPoint(new Vector3(viewport, 0));
        return new Vector2(s.X, s.Y);
    }

    private Vector2 ToViewport(Vector2 screen)
    {
        var cam = Camera;
        if (cam is null) return new Vector2(screen.X / _runtime.screenWidth, screen.Y / _runtime.screenHeight);
        var v = cam.ScreenToViewportPoint(new Vector3(screen, 0));
        return new Vector2(v.X, v.Y);
    }

    private Vector2? NextLevelButton()
    {
        var ui = _runtime.FindObjectOfType<UIManager>();
        var panel = ui?.nextLevelPanel;
        if (panel is null || !panel.activeInHierarchy) return null;
        foreach (var rect in panel.GetComponentsInChildren<Blokvane.Engine.UI.RectTransform>())
            if (rect.sceneObject.name == "NextLevelButton") return ScreenCentre(rect.sceneObject);
        return null;
    }

    private bool AdShowing()
    {
        foreach (var view in _runtime.FindObjectsOfType<HouseAdsInterstitialView>())
            if (view.content is { } c && c.activeInHierarchy) return true;
        return false;
    }

    private Vector2? AdCloseButton()
    {
        foreach (var view in _runtime.FindObjectsOfType<HouseAdsInterstitialView>())
            if (view.content is { } c && c.activeInHierarchy && view.closeButton is { } b && b.activeInHierarchy) return ScreenCentre(b);
        return null;
    }

    private static Vector2? ScreenCentre(SceneObject o)
    {
        var rect = o.GetComponent<Blokvane.Engine.UI.RectTransform>();
        if (rect is null) return null;
        var centre = rect.canvasRect.center;
        return o.GetComponentInParent<Blokvane.Engine.UI.Canvas>()?.CanvasToScreen(centre) ?? centre;
    }

    /// <summary>The planner for the level on the board, rebuilt when the level or the step's table size changes.</summary>
    private CutPlanner Planner()
    {
        var step = LevelTable.Load((Section)GameManager.Step);
        var key = $"{LevelGenerator.LevelString}/{step.lineCount}x{step.columnCount}/{LevelGenerator.destructors.Count}/{LevelGenerator.destructors.FirstOrDefault()?.GetHashCode()}";
        if (_planner is null || key != _reachKey)
        {
            _phase = DestructorReach.PhaseOf(step.lineCount, step.columnCount);
            _planner = new CutPlanner(DestructorReach.ForTable(LevelTable.Load(Section.D), _phase));
            _reachKey = key;
        }
        return _planner;
    }

    private (int x, int z) Offset()
    {
        var p = Game!.touchCont!.rb!.position;
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
    }

    private (int x, int z) Cell(SceneObject block)
    {
        var p = block.transform.localPosition;
        return ((int)MathF.Round(p.X - _phase.X), (int)MathF.Round(p.Z - _phase.Y));
    }

    private List<(int x, int z)> Cells(IEnumerable<SceneObject> blocks) =>
        blocks.Where(b => b.activeSelf).Select(Cell).ToList();
}
