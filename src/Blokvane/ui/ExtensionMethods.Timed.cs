using System.Collections;

namespace Tarn;

/// <summary>
/// Timed UI effects. Each call builds a fresh task and runs none of it; the caller starts it with StartTask on one of
/// its own components and keeps the handle to stop it. Stopping leaves the element at its last step's value.
/// </summary>
public static partial class ExtensionMethods
{
    /// <summary>The step rate used when the target frame rate is unset or unlimited: the boot scene's 60.</summary>
    private const int FallbackFrameRate = 60;

    /// <summary>Fades a UI image's colour to the target in real time, then runs onComplete.</summary>
    public static IEnumerator colorOverTimeTask(this Image image, Color targetColor, float time, Action? onComplete) =>
        ColorFade(image, targetColor, time, onComplete);

    /// <summary>Fades a sprite renderer's colour to the target in real time, then runs onComplete.</summary>
    public static IEnumerator colorOverTimeTask(this SpriteRenderer sprite, Color targetColor, float time, Action? onComplete) =>
        ColorFade(sprite, targetColor, time, onComplete);

    /// <summary>Fades a UI text's colour to the target in real time, then runs onComplete.</summary>
    public static IEnumerator colorOverTimeTask(this Text text, Color targetColor, float time, Action? onComplete) =>
        ColorFade(text, targetColor, time, onComplete);

    /// <summary>
    /// Fills an image from one amount to another over time seconds of unscaled time, one update per frame. The last
    /// value is the last frame's, which may pass finalFill by up to one frame's share.
    /// </summary>
    public static IEnumerator fillRateTask(this Image image, float initialFill, float finalFill, float time)
    {
        CheckTime(time);
        initialFill = Math.Clamp(initialFill, 0f, 1f);
        finalFill = Math.Clamp(finalFill, 0f, 1f);
        var clock = image.runtime.Time;
        float elapsed = 0f;
        float fillDifference = finalFill - initialFill;
        // Scaled once: the elapsed time sums scaled frame steps, so the fill lasts time seconds of unscaled time.
        time *= clock.timeScale;
        while (elapsed < time)
        {
            elapsed += clock.deltaTime;
            image.fillAmount = initialFill + (elapsed * fillDifference / time);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// Writes countdownValue into the text at once and then once per second of game time, down to 0; runs the action
    /// in the step that shows 0.
    /// </summary>
    public static IEnumerator countdownTime(this Text text, string format, int countdownValue, Action action)
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            text.text = countdownValue.ToString(format);
            if (countdownValue <= 0)
            {
                action();
                yield break;
            }
            yield return second;
            countdownValue--;
        }
    }

    /// <summary>Runs the action after time seconds of game time.</summary>
    public static IEnumerator executeWithTimer(this Action action, float time)
    {
        yield return new WaitForSeconds(time);
        action();
    }

    /// <summary>Switches the object on or off after time seconds of real time.</summary>
    public static IEnumerator SetActiveWithTimer(this SceneObject go, bool isActive, float time)
    {
        yield return new WaitForSecondsRealtime(time);
        go.SetActive(isActive);
    }

    /// <summary>
    /// The colour fade shared by images, sprites and texts. It steps at the target frame rate, not the real one, so
    /// the number of steps depends only on the duration; the target is reached exactly only in the last step.
    /// </summary>
    private static IEnumerator ColorFade(Component element, Color targetColor, float time, Action? onComplete)
    {
        CheckTime(time);
        int frameRate = element.runtime.Time.targetFrameRate;
        if (frameRate <= 0) frameRate = FallbackFrameRate;
        float stepTime = 1f / frameRate;
        float realStepCount = time / stepTime;
        int stepCount = (int)realStepCount;
        float stepFraction = 1f / realStepCount;
        var initColor = ReadColor(element);
        // One wait serves every step; only the rest of the last step needs its own.
        var step = new WaitForSecondsRealtime(stepTime);
        for (int i = 1; i <= stepCount; i++)
        {
            yield return step;
            WriteColor(element, Color.Lerp(initColor, targetColor, stepFraction * i));
        }
        yield return new WaitForSecondsRealtime(stepTime * (realStepCount - stepCount));
        WriteColor(element, targetColor);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Refuses a duration that is zero or negative. The message is the whole text, without the parameter's name the
    /// exception would otherwise add to it: callers and logs show it as it stands.
    /// </summary>
    private static void CheckTime(float time)
    {
        if (time < float.Epsilon) throw new ArgumentException("Invalid time value: " + time);
    }

    private static Color ReadColor(Component element) => element switch
    {
        Graphic g => g.color,
        SpriteRenderer s => s.color,
        _ => throw new ArgumentException($"{element.GetType().Name} has no colour to fade.", nameof(element)),
    };

    private static void WriteColor(Component element, Color color)
    {
        if (element is Graphic g) g.color = color;
        else if (element is SpriteRenderer s) s.color = color;
    }
}
