using System.Diagnostics;
using System.Text.Json;

namespace Blokvane.Window.Tests;

/// <summary>
/// The version that the build takes from git, in a throwaway repository of a few commits that carries the real
/// Directory.Build.props: tagged, past a tag, with no tag, with a tag that names no version, and with no git at all.
/// </summary>
public sealed class ReleaseVersionTests : IDisposable
{
    private readonly string _repo = Directory.CreateTempSubdirectory("blokvane-version-").FullName;

    /// <summary>
    /// The cases: tags put on commits (commit number:tag, commits numbered from 1 in a history of three), extra
    /// msbuild arguments, the version expected ({commit} for the short id of the last commit) and the file version.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // No tag yet: the base written in the repository, counted from the first commit.
        { "", "", "0.2.0-dev.3+{commit}", "0.2.0.3" },
        // A tag that names no version is no release.
        { "1:nightly", "", "0.2.0-dev.3+{commit}", "0.2.0.3" },
        // The release itself, with or without the v.
        { "3:0.2.0", "", "0.2.0", "0.2.0.0" },
        { "3:v0.2.0", "", "0.2.0", "0.2.0.0" },
        // Past a release: the next patch, counted from the tag.
        { "1:v0.2.0", "", "0.2.1-dev.2+{commit}", "0.2.1.2" },
        { "2:0.3.4", "", "0.3.5-dev.1+{commit}", "0.3.5.1" },
        // Past an older release than the base: the base is what the work leads to.
        { "1:0.1.0", "", "0.2.0-dev.2+{commit}", "0.2.0.2" },
        // The latest of two tags counts.
        { "1:0.1.0 2:0.2.0", "", "0.2.1-dev.1+{commit}", "0.2.1.1" },
        // A packager's own text wins.
        { "3:0.2.0", "-p:BlokvaneVersion=7.8.9-distro.1", "7.8.9-distro.1", "7.8.9.0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_version_follows_the_latest_tag(string tags, string extra, string expected, string fileVersion)
    {
        MakeRepository(commits: 3);
        var ids = Git("rev-list", "--reverse", "HEAD").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var tag in tags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (commit, name) = (int.Parse(tag[..tag.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture), tag[(tag.IndexOf(':', StringComparison.Ordinal) + 1)..]);
            Git("tag", "-a", name, "-m", name, ids[commit - 1]);
        }
        var (version, file) = Versions(extra);
        Assert.Equal(expected.Replace("{commit}", Git("rev-parse", "--short=7", "HEAD").Trim(), StringComparison.Ordinal), version);
        Assert.Equal(fileVersion, file);
    }

    [Fact]
    public void A_tree_without_git_still_builds_and_says_so_in_its_version()
    {
        MakeRepository(commits: 1);
        Directory.Delete(Path.Combine(_repo, ".git"), recursive: true);
        var (version, file) = Versions("");
        Assert.Equal("0.2.0-dev+nogit", version);
        Assert.Equal("0.2.0.0", file);
    }

    [Fact]
    public void A_version_the_build_cannot_number_is_refused_by_name()
    {
        MakeRepository(commits: 1);
        var (code, output) = Run("dotnet", "msbuild", "probe.csproj", "-nologo", "-t:BlokvaneApplyVersion", "-p:BlokvaneVersion=latest");
        Assert.NotEqual(0, code);
        Assert.Contains("BlokvaneVersion 'latest' does not start with MAJOR.MINOR.PATCH", output, StringComparison.Ordinal);
    }

    /// <summary>A repository of the given number of commits with the real build settings and an empty project.</summary>
    private void MakeRepository(int commits)
    {
        File.Copy(Path.Combine(Repository.root, "Directory.Build.props"), Path.Combine(_repo, "Directory.Build.props"));
        File.Copy(Path.Combine(Repository.root, "global.json"), Path.Combine(_repo, "global.json"));
        File.WriteAllText(Path.Combine(_repo, "probe.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\" />\n");
        Git("init", "-q");
        for (int i = 1; i <= commits; i++)
        {
            File.WriteAllText(Path.Combine(_repo, "step.txt"), i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Git("add", "-A");
            Git("commit", "-q", "-m", $"step {i}");
        }
    }

    /// <summary>The version and file version the build gives, read from msbuild after the version targets ran.</summary>
    private (string version, string file) Versions(string extra)
    {
        var args = new List<string> { "msbuild", "probe.csproj", "-nologo", "-t:BlokvaneApplyVersion", "-getProperty:Version", "-getProperty:FileVersion" };
        if (extra.Length > 0) args.Add(extra);
        var (code, output) = Run("dotnet", [.. args]);
        Assert.True(code == 0, $"msbuild failed:\n{output}");
        using var json = JsonDocument.Parse(output[output.IndexOf('{', StringComparison.Ordinal)..]);
        var properties = json.RootElement.GetProperty("Properties");
        return (properties.GetProperty("Version").GetString()!, properties.GetProperty("FileVersion").GetString()!);
    }

    private string Git(params string[] args)
    {
        var (code, output) = Run("git", args);
        Assert.True(code == 0, $"git {string.Join(' ', args)} failed:\n{output}");
        return output;
    }

    private (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = _repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host's own build variables would steer the inner msbuild; git must not find the developer's repository.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("GIT_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["GIT_CEILING_DIRECTORIES"] = Path.GetDirectoryName(_repo);
        foreach (var who in new[] { "GIT_AUTHOR", "GIT_COMMITTER" })
        {
            psi.Environment[who + "_NAME"] = "test";
            psi.Environment[who + "_EMAIL"] = "test@example.invalid";
        }
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(_repo, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
