namespace Tarn;


public sealed partial class LevelGenerator
{
    public void ConfigureDestructors() { }

    public void DestroyDestructors() { }
}

public static class DestructorRaycaster
{
    public static void CastAllRays() { }
}

public sealed partial class TouchController
{
    public void SetLeftRightShift(float midLine) { }

    public void SetBottomLimit(float midLine) { }
}


public static partial class ExtensionMethods
{
    public static System.Collections.IEnumerator colorOverTimeTask(Blokvane.Engine.UI.Image image, Blokvane.Engine.Color target, float time, Action? onComplete)
    {
        yield return new Blokvane.Engine.WaitForSecondsRealtime(time);
        image.color = target;
        onComplete?.Invoke();
    }

    public static System.Collections.IEnumerator colorOverTimeTask(Blokvane.Engine.UI.Text text, Blokvane.Engine.Color target, float time, Action? onComplete)
    {
        yield return new Blokvane.Engine.WaitForSecondsRealtime(time);
        text.color = target;
        onComplete?.Invoke();
    }

    public static System.Collections.IEnumerator executeWithTimer(Action action, float time)
    {
        yield return new Blokvane.Engine.WaitForSeconds(time);
        action();
    }

    public static System.Collections.IEnumerator countdownTime(Blokvane.Engine.UI.Text text, string format, int value, Action action)
    {
        while (true)
        {
            text.text = value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            if (value <= 0) { action(); yield break; }
            yield return new Blokvane.Engine.WaitForSeconds(1);
            value--;
        }
    }

    public static System.Collections.IEnumerator fillRateTask(Blokvane.Engine.UI.Image image, float from, float to, float time)
    {
        yield return null;
        image.fillAmount = to;
    }

    public static System.Collections.IEnumerator colorOverTimeTask(Blokvane.Engine.Rendering.SpriteRenderer sprite, Blokvane.Engine.Color target, float time, Action? onComplete)
    {
        yield return new Blokvane.Engine.WaitForSecondsRealtime(time);
        sprite.color = target;
        onComplete?.Invoke();
    }
}


public static class AdManager
{
    public static void ShowInterstitial() { }
    public static void ShowRewarded(Action action) => action();
    public static bool IsRewardedReady() => true;
}



public sealed partial class CameraController
{
    public Blokvane.Engine.UI.Image? fullscreenFlash;
}
