namespace Lanesplit.Testing;

/// <summary>
/// Programs outside .NET that some tests drive (ffmpeg makes and decodes their video clips). A test
/// that needs one calls <see cref="Require"/> first and is reported as skipped, naming the program,
/// on a machine without it; CI installs every such program and fails on such a skip.
/// </summary>
public static class ExternalProgram
{
    /// <summary>The start of every skip reason given for a missing program (CI looks for it).</summary>
    public const string SkipPrefix = "needs the program ";

    /// <summary>Skips the running test (it must be a [SkippableFact] or [SkippableTheory]) unless
    /// <paramref name="name"/> is an executable on the PATH.</summary>
    public static void Require(string name)
        => Skip.IfNot(IsOnPath(name), SkipPrefix + name + ", which is not on the PATH (install it to run this test)");

    public static bool IsOnPath(string name)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (IsProgram(Path.Combine(dir, name)) || (OperatingSystem.IsWindows() && IsProgram(Path.Combine(dir, name + ".exe"))))
                return true;
        }
        return false;
    }

    private static bool IsProgram(string file)
    {
        if (!File.Exists(file)) return false;
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(file) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
