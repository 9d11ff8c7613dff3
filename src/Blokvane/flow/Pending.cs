namespace Tarn;

// Entry points of the game flow that the board and the destructors call; the flow fills them in.
public sealed partial class GameManager
{
    public void OnStepCompleted() { IsPlaying = false; }

    public void EndGame() { IsPlaying = false; }
}

/// <summary>Haptic pulses; the desktop has no rumble, so they are only counted.</summary>
public static class Haptics
{
    public static IHapticsPending Current { get; set; } = new NoHaptics();

    public interface IHapticsPending
    {
        void LightImpact();
    }

    private sealed class NoHaptics : IHapticsPending
    {
        public void LightImpact() { }
    }
}

// Table readers and parse helpers that the level tables bring; these stand in until they land.
public sealed partial class LevelGenerator
{
    public static string[][] TabularizeText(string level, string section, int step)
    {
        var text = GameManager.instance?.runtime.services.resources.LoadText("Levels/" + LevelString + "/" + section) ?? "";
        return text.Trim().Split('\n').Select(l => l.Trim().Split(';').Select(c => c.Trim()).ToArray()).ToArray();
    }

    private static int StepCellKind(string cell, int line, int column) => int.Parse(cell.Split('|')[1], System.Globalization.CultureInfo.InvariantCulture);

    private static (string color, int nest) PictureCellFields(string cell, int line, int column)
    {
        var f = cell.Split('|');
        return (f[0], f[1].Length == 0 ? -1 : int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Blokvane.Engine.Color PictureCellColor(string text, int line, int column) => ParseThemeColor(text);

    private static string[] TrimSplit(string text, char sep) => text.Split(sep).Select(s => s.Trim()).ToArray();

    private static Blokvane.Engine.Color ParseThemeColor(string text)
    {
        var h = text.TrimStart('#');
        int v = int.Parse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return new Blokvane.Engine.Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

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

public sealed partial class GameManager
{
    public void OnStepAnimated() { }
}

public static class ExtensionMethods
{
    public static Blokvane.Engine.Color WithAlpha(this Blokvane.Engine.Color c, float a) => c with { a = a };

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

public sealed partial class GameManager
{
    public void ResetGameForNewLevel() { }
    public void ResetGame(bool isContinue) { }
    public void OnSkipBossLevel() { }
}

public static class AdManager
{
    public static void ShowInterstitial() { }
    public static void ShowRewarded(Action action) => action();
    public static bool IsRewardedReady() => true;
}


public sealed partial class GameManager
{
    public void StartPlaying() { IsPlaying = true; firstTouchPanel?.SetActive(false); }
}

public sealed partial class CameraController
{
    public Blokvane.Engine.UI.Image? fullscreenFlash;
}
