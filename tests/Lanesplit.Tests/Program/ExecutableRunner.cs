using System.Diagnostics;

namespace Lanesplit.Tests.Program;

/// <summary>Starts the game executable as a child process (one MonoGame Game per process, so
/// window runs never share the test process) and collects its output.</summary>
internal static class ExecutableRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Lanesplit.dll beside the tests (the build copies it with its runtime config), or
    /// else from the executable's own build output, found by walking up to the repository.</summary>
    public static string FindGameDll()
    {
        var baseDir = AppContext.BaseDirectory;
        var local = Path.Combine(baseDir, "Lanesplit.dll");
        if (File.Exists(local) && File.Exists(Path.Combine(baseDir, "Lanesplit.runtimeconfig.json"))) return local;
        string config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var candidate = Path.Combine(RepositoryRoot(), "src", "Lanesplit", "bin", config, "net10.0", "Lanesplit.dll");
        if (File.Exists(candidate)) return candidate;
        throw new FileNotFoundException("Lanesplit.dll was not found; build src/Lanesplit first");
    }

    /// <summary>The folder of Lanesplit.slnx above the test binaries.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanesplit.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Lanesplit.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <param name="environment">Variables set (or, with a null value, removed) for the game.</param>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo
        {
            FileName = wrapper ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        if (wrapper is not null)
        {
            foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(FindGameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>Temporary folders a test makes, deleted with it.</summary>
internal sealed class TempFolders(string prefix) : IDisposable
{
    private readonly List<string> made = new();

    public string New()
    {
        var d = ExecutableRunner.TempDir(prefix);
        made.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in made)
        {
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
