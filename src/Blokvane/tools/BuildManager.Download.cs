using System.Collections;

namespace Tarn;

public sealed partial class BuildManager
{
    private static readonly Section[] DownloadOrder = [Section.A, Section.B, Section.C, Section.D, Section.P];

    /// <summary>The tables of the download in progress; they replace the ones in use only when all five are good.</summary>
    private readonly string?[] _fetched = new string?[5];

    private TaskHandle? _download;

    /// <summary>True while a download is running.</summary>
    public bool isDownloading => _download is { isRunning: true };

    /// <summary>
    /// Fetches A, B, C, D and P from the level's address, each request waiting for the answer before the next. An
    /// empty answer, a markup page (an error page instead of a table), a failed request or a table the game cannot
    /// read drops the whole download; otherwise the five tables go into use and the level starts again from them.
    /// </summary>
    public IEnumerator ApplyCSVs(string url)
    {
        var web = runtime.services.web;
        foreach (var section in DownloadOrder)
        {
            var name = section + ".csv";
            ShowMessage("Loading " + name + " ...");
            var request = web.Get(url + "/" + name, TesterSettings.downloadTimeout, TesterSettings.maxTableBytes);
            yield return request;
            var answer = request.result;
            var problem = !answer.ok ? answer.error
                : answer.text.Trim().Length == 0 ? "empty answer"
                : answer.text.TrimStart().StartsWith('<') ? "a web page, not a table"
                : null;
            if (problem is not null)
            {
                Fail($"{name}: {problem}", $"Level download from {request.url} failed: {problem}");
                yield break;
            }
            _fetched[(int)section] = answer.text;
        }

        var level = levelNoInput?.text ?? "";
        var error = DownloadedTableCheck.FindProblem(_fetched, level, NestCountForCheck());
        if (error is not null)
        {
            Fail(error.Short(), $"Level {level} from {url} is not usable: {error.full}");
            yield break;
        }
        for (int i = 0; i < csvTexts.Length; i++) csvTexts[i] = _fetched[i];
        Array.Clear(_fetched);
        isLoadingCustomCSV = true;
        _download = null;
        ShowMessage($"Level {level} loaded");
        runtime.Log.Info($"Playing level {level} from {url}");
        GameManager.instance?.ResetGameForNewLevel();
    }

    private void Fail(string shortMessage, string logLine)
    {
        runtime.Log.Warning(logLine);
        Reset();
        ShowMessage(shortMessage);
    }

    /// <summary>The tutorial's picture has a single nest; every other level has one per step.</summary>
    private static int NestCountForCheck() => GameManager.OrderIndex == GameManager.TUTORIAL_LEVEL_COUNTER ? 1 : GameManager.STEPS_PER_LEVEL;
}
