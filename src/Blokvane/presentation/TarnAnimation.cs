using System.Collections;

namespace Tarn;

/// <summary>How a move's value is read: the position to end at, or the shift to make.</summary>
public enum MoveValueType
{
    TargetPosition = 0,
    Distance = 1,
}

/// <summary>One move of a queue: a target position or shift, over a time in real seconds (above zero).</summary>
public sealed class TarnAnimation(Vector3 moveValue, float time, MoveValueType valueType)
{
    public Vector3 moveValue = moveValue;
    public float time = time;
    public MoveValueType valueType = valueType;
}

/// <summary>The queue's own copy of a move, with the call-back to run when the move is finished.</summary>
public sealed class TarnInternalAnimation
{
    public Vector3 moveValue;
    public float time;
    public MoveValueType valueType;
    public Action? _action;

    public TarnInternalAnimation(TarnAnimation anim, Action? action)
    {
        moveValue = anim.moveValue;
        time = anim.time;
        valueType = anim.valueType;
        _action = action;
    }

    /// <summary>Starts the move on t as a task of runner; when it ends, onComplete runs, then this move's own action.</summary>
    public void Animate(Component runner, Transform t, Action? onComplete, TarnAnimationQueue.PositionType type)
    {
        void Done()
        {
            onComplete?.Invoke();
            _action?.Invoke();
        }
        switch (type)
        {
            case TarnAnimationQueue.PositionType.World:
                runner.StartTask(Move(runner.runtime, t, world: true, Done));
                break;
            case TarnAnimationQueue.PositionType.Local:
                runner.StartTask(Move(runner.runtime, t, world: false, Done));
                break;
        }
    }

    /// <summary>
    /// Shifts the transform in equal steps one frame-time apart in real time (so a slowed game clock does not stretch
    /// it), then by the fractional rest of a step, then calls back.
    /// </summary>
    private IEnumerator Move(Runtime runtime, Transform t, bool world, Action done)
    {
        int fps = runtime.Time.targetFrameRate > 0 ? runtime.Time.targetFrameRate : 60;
        float stepTime = 1f / fps;
        float b = time / stepTime;
        int stepCount = (int)b;
        float stepCountExtra = b - stepCount;
        var total = valueType == MoveValueType.Distance ? moveValue : moveValue - (world ? t.position : t.localPosition);
        var stepDistance = total / b;
        var wait = new WaitForSecondsRealtime(stepTime);
        for (int i = 0; i < stepCount; i++)
        {
            Shift(t, world, stepDistance);
            yield return wait;
        }
        Shift(t, world, stepDistance * stepCountExtra);
        yield return new WaitForSecondsRealtime(stepTime * stepCountExtra);
        done();
    }

    private static void Shift(Transform t, bool world, Vector3 by)
    {
        if (world) t.position += by;
        else t.localPosition += by;
    }
}

/// <summary>
/// Plays queued moves on its own object, strictly one after another; each move's call-back runs after the next move
/// has started.
/// </summary>
public sealed class TarnAnimationQueue : Component
{
    public enum PositionType
    {
        World = 0,
        Local = 1,
    }

    public List<TarnInternalAnimation> motionQueue = new();
    public Transform? mTransform;
    public PositionType mType;
    public bool isAnimating;

    protected override void OnEnable()
    {
        mTransform = transform;
        mType = PositionType.World;
    }

    public void SetAnimationType(PositionType type) => mType = type;

    public void Add(TarnAnimation anim) => Add(anim, null);

    public void Add(TarnAnimation anim, Action? onComplete)
    {
        var internalAnim = new TarnInternalAnimation(anim, onComplete);
        if (isAnimating)
        {
            motionQueue.Add(internalAnim);
            return;
        }
        isAnimating = true;
        internalAnim.Animate(this, mTransform ?? transform, AnimateNextOrStop, mType);
    }

    /// <summary>Starts the next queued move, or goes idle.</summary>
    public void AnimateNextOrStop()
    {
        if (motionQueue.Count > 0)
        {
            var next = motionQueue[0];
            next.Animate(this, mTransform ?? transform, AnimateNextOrStop, mType);
            motionQueue.RemoveAt(0);
            return;
        }
        isAnimating = false;
    }
}
