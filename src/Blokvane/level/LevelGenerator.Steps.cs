namespace Tarn;

public sealed partial class LevelGenerator
{
    /// <summary>Strokes of a completed figure fade out over this many real seconds.</summary>
    public const float StrokeFadeSeconds = 1f;

    /// <summary>
    /// Gathers the protected enemy figure into a completed step, fades its outline and flies it to its nest (or, on a
    /// boss level, lets it hop in place).
    /// </summary>
    public void MoveEnemiesToCompletedRegion()
    {
        _strokeFades.RemoveAll(f => !f.isRunning);
        var group = runtime.CreateObject("completedStep" + GameManager.Step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (stepHolder is not null) group.transform.SetParent(stepHolder, true);
        group.transform.position = Vector3.Zero;
        group.transform.rotation = Quaternion.Identity;

        float maxX = -99999, minX = 99999, minZ = 99999, maxZ = -99999;
        foreach (var enemy in enemies)
        {
            var block = enemy.GetComponent<Block>();
            block?.ResetMaterial();
            // The figure is the player's no more: its studs go with its outline.
            enemy.GetComponent<EnemyMark>()?.FadeOut(StrokeFadeSeconds);
            enemy.layer = Layers.STEP;
            enemy.transform.SetParent(group.transform, true);
            var p = enemy.transform.localPosition;
            maxX = MathF.Max(maxX, p.X);
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
            foreach (var stroke in enemy.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                var s = stroke;
                _strokeFades.Add(StartTask(ExtensionMethods.colorOverTimeTask(s, new Color(1, 1, 1, 0), StrokeFadeSeconds, () =>
                {
                    s.transform.SetParent(_transform, true);
                    ObjectPool.Deactivate(s.sceneObject);
                    s.color = Color.White;
                })));
            }
        }
        var m = new Vector3((maxX + minX) * 0.5f, 0, (maxZ + minZ) * 0.5f);
        if (enemies.Count > 0)
        {
            foreach (var enemy in enemies) enemy.transform.localPosition -= m;
            group.transform.position += m;
        }
        enemies.Clear();
        friends.Clear();
        AnimateStep(group.transform);
    }

    /// <summary>Queues the flight of a completed step into its nest (or the boss figure's hop).</summary>
    public void AnimateStep(Transform step)
    {
        var queue = step.sceneObject.AddComponent<TarnAnimationQueue>();
        if (GameManager.IsBossLevel)
        {
            ParticleController.StartConfetti();
            queue.Add(new TarnAnimation(new Vector3(0, 1, 0), 0.2f, MoveValueType.Distance));
            queue.Add(new TarnAnimation(_enemyMidPoint + new Vector3(0, 1, 0), 0.5f, MoveValueType.TargetPosition));
            queue.Add(new TarnAnimation(new Vector3(0, -1, 0), 0.2f, MoveValueType.Distance), OnStepAnimated);
            return;
        }
        var nestPosition = nestHolder is { childCount: > 0 } ? nestHolder.GetChild(0).position : step.position;
        float heightGap = (nestHolder?.localPosition.Y ?? 0) - (stepHolder?.localPosition.Y ?? 0);
        var target = nestPosition - new Vector3(0, heightGap, 0) + new Vector3(0, 1, 0);
        queue.Add(new TarnAnimation(new Vector3(0, 3, 0), 0.5f, MoveValueType.Distance));
        queue.Add(new TarnAnimation(target, 0.5f, MoveValueType.TargetPosition), () => DeactivateNextCompletedNest(0));
        queue.Add(new TarnAnimation(new Vector3(0, -1, 0), 0.2f, MoveValueType.Distance), OnStepAnimated);
    }

    private static void OnStepAnimated() => GameManager.instance?.OnStepAnimated();

    /// <summary>Restores the board after a failure: the figure back at its start, the hidden enemy shown again.</summary>
    public void GenerateForContinue()
    {
        if (!GameManager.IsBossLevel) BoardParent.position = Vector3.Zero;
        foreach (var enemy in enemies) enemy.SetActive(true);
        if (friends.Count == 0)
        {
            GameManager.IsPlaying = true;
            GameManager.instance?.OnStepCompleted();
        }
        DestructorRaycaster.CastAllRays();
    }
}
