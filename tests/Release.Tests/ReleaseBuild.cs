using System.Diagnostics;

namespace TempoTower.Release.Tests;

/// <summary>
/// The Linux player's archive and the server's, built once per test run by tools/release.sh into
/// a folder of its own (a clean build, about a minute) and unpacked where no SDK is near.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    /// <summary>A version no development build carries, so the builds are seen to show the one they were given.</summary>
    public const string Version = "9.8.7-ci";

    public ReleaseBuild()
    {
        RepositoryRoot = FindRepositoryRoot();
        Root = Directory.CreateTempSubdirectory("tt-release-").FullName;
        var archives = Path.Combine(Root, "archives");

        var watch = Stopwatch.StartNew();
        // At a low priority: the other test projects run meanwhile, some of them timing sound and frames.
        var release = new ProcessStartInfo("nice") { WorkingDirectory = RepositoryRoot };
        foreach (var arg in new[] { "-n", "19", "bash", Path.Combine(RepositoryRoot, "tools", "release.sh"), Version, "--out", archives, "linux-x64", "server" })
            release.ArgumentList.Add(arg);
        // The test host runs inside a build of its own; its MSBuild settings must not steer this one.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || name is "DOTNET_HOST_PATH")
                release.Environment.Remove(name);
        var built = Run.Capture(release, TimeSpan.FromMinutes(15));
        PublishTime = watch.Elapsed;
        ReleaseOutput = built.Output;
        if (built.Code != 0)
            throw new InvalidOperationException($"tools/release.sh failed with {built.Code}:\n{built.Output}");

        GameArchive = Path.Combine(archives, $"tempo-tower-{Version}-linux-x64.tar.gz");
        ServerArchive = Path.Combine(archives, $"tempo-tower-server-{Version}-linux-x64.tar.gz");
        GameFolder = Unpack(GameArchive, $"tempo-tower-{Version}-linux-x64");
        ServerFolder = Unpack(ServerArchive, $"tempo-tower-server-{Version}-linux-x64");
    }

    public string RepositoryRoot { get; }

    /// <summary>The test run's own folder; everything below it goes when the run ends.</summary>
    public string Root { get; }

    public TimeSpan PublishTime { get; }
    public string ReleaseOutput { get; }
    public string GameArchive { get; }
    public string ServerArchive { get; }

    /// <summary>The unpacked Linux game, as a player finds it.</summary>
    public string GameFolder { get; }

    /// <summary>The unpacked server, as an operator finds it.</summary>
    public string ServerFolder { get; }

    /// <summary>A fresh, empty folder under <see cref="Root"/>.</summary>
    public string NewFolder(string name)
    {
        var path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    private string Unpack(string archive, string topFolder)
    {
        Assert.True(File.Exists(archive), $"{archive} was not made:\n{ReleaseOutput}");
        var into = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(into);
        var tar = new ProcessStartInfo("tar");
        foreach (var arg in new[] { "-xzf", archive, "-C", into }) tar.ArgumentList.Add(arg);
        var result = Run.Capture(tar, TimeSpan.FromMinutes(2));
        Assert.True(result.Code == 0, $"tar could not unpack {archive}:\n{result.Output}");
        return Path.Combine(into, topFolder);
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TempoTower.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository (TempoTower.sln) is not above the test's folder.");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>
{
    public const string Name = "release";
}
