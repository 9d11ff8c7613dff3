using System.Diagnostics;

namespace Blokvane.Window.Tests;

/// <summary>Waits for a started game process the same way in every process test.</summary>
internal static class ProcessRun
{
    /// <summary>
    /// Reads the process's output while it runs, so a full pipe never holds it up, and waits for it to exit; one that
    /// has not exited within two minutes is killed and the test fails with <paramref name="what"/> in its message.
    /// </summary>
    public static (int code, string stdout, string stderr) Finish(Process process, string what = "the game")
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not exit within two minutes");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
