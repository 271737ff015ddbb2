/*
 * Launches the game executable with unusable data folders and judges it by exit code, messages and
 * what is left on disk. One theory passes bad --data values and expects exit 2; the other leaves
 * --data out and steers the per-user folders through environment variables. Both point TMPDIR at a
 * fresh folder, so a Lanesplit folder appearing there gives away a fallback to the temporary
 * folder.
 */
namespace Lanesplit.Tests.Program;

/// <summary>A theory that needs Linux (its per-user folders and file modes).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        // Setting Skip makes the test runner report the theory as skipped on other systems instead
        // of running it.
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}

/// <summary>The data folder the executable runs on: a bad --data is refused, and without --data an
/// unusable user folder never sends the saves to a folder other users could have made first.</summary>
public sealed class DataOptionTests : IDisposable
{
    private readonly TempFolders temp = new("lanesplit-dataopt");

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string> BadData
    {
        get
        {
            var cases = new TheoryData<string, string>
            {
                { "empty", "the data folder name is empty" },
                { "blank", "the data folder name is empty" },
                { "a file", "cannot be used (it is a file, not a folder)" },
                { "under a file", "cannot be used (a part of its path is not a folder)" },
                { "a name too long", "cannot be used (the path is too long)" },
            };
            // A folder nobody can write, root included (the kernel's own): refused, never run in memory only.
            if (OperatingSystem.IsLinux()) cases.Add("not writable", "cannot be used (it cannot be written");
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void A_bad_data_folder_is_refused_with_exit_2_and_nothing_falls_back_to_the_temporary_folder(string kind, string message)
    {
        // The bad paths are built inside dir, while tmp starts empty and only serves to catch a
        // fallback.
        var dir = temp.New();
        var tmp = temp.New();
        var file = Path.Combine(dir, "prefs-file");
        File.WriteAllText(file, "not a folder");
        // "under a file" gives prefs-file/data, whose parent is a file. The last arm serves "a
        // name too long": 300 characters, where common file systems allow 255 for one name.
        string data = kind switch
        {
            "empty" => "",
            "blank" => "  ",
            "a file" => file,
            "under a file" => Path.Combine(file, "data"),
            "not writable" => "/sys",
            _ => Path.Combine(dir, new string('d', 300)),
        };

        var r = ExecutableRunner.Run(["--headless", "--frames", "1", "--data", data], TimeSpan.FromSeconds(60),
            environment: new Dictionary<string, string?> { ["TMPDIR"] = tmp });

        // A refused option exits with 2, unlike the 1 expected below when no usable folder is
        // found without --data.
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Lanesplit: --data: ", r.Stderr, StringComparison.Ordinal);
        Assert.Contains(message, r.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(tmp, "Lanesplit")), "the run fell back to the temporary folder");
        // The refusal must leave the folder as it was: the file keeps its text and gains no
        // neighbours.
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.Equal(["prefs-file"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    public static TheoryData<string, int, string> UnusableUserFolder => new()
    {
        // the per-user runtime folder, the exit code, what stderr says
        { "private", 0, "using the private folder" },
        { "none", 1, "this user has no private folder to use instead (XDG_RUNTIME_DIR is not set); start with --data DIR" },
        { "open to others", 1, "other users can reach it (mode 777)" },
    };

    [LinuxTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [MemberData(nameof(UnusableUserFolder))]
    public void Without_data_an_unusable_user_folder_goes_to_a_private_folder_or_is_refused(string runtime, int exitCode, string message)
    {
        var dir = temp.New();
        var tmp = temp.New();
        var notAFolder = Path.Combine(dir, "share");
        File.WriteAllText(notAFolder, "");   // the user's local data folder cannot be made under a file
        var runtimeDir = temp.New();
        // Only the "open to others" case creates this folder beforehand; in the "private" case the
        // game has to make it.
        var fallback = Path.Combine(runtimeDir, "Lanesplit");
        if (runtime == "open to others")
        {
            Directory.CreateDirectory(fallback);
            // The mode is set in a separate step because the process's umask can take bits away
            // when a folder is created, but not here. The nine bits are the 777 that the expected
            // message names.
            File.SetUnixFileMode(fallback, (UnixFileMode)0b111_111_111);
        }

        // XDG_DATA_HOME points at a plain file, which rules out the usual folder in each case. A
        // null value leaves XDG_RUNTIME_DIR unset, as the expected message for "none" says.
        var r = ExecutableRunner.Run(["--headless", "--frames", "1"], TimeSpan.FromSeconds(60), environment: new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = notAFolder,
            ["XDG_RUNTIME_DIR"] = runtime == "none" ? null : runtimeDir,
            ["TMPDIR"] = tmp,
        });

        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(message, r.Stdout + r.Stderr, StringComparison.Ordinal);   // a warning, or the refusal on stderr
        Assert.False(Directory.Exists(Path.Combine(tmp, "Lanesplit")), "the run fell back to the shared temporary folder");
        if (runtime == "private")
        {
            // Mode 700: the folder the game made is open to its owner alone, and both the saves
            // and the log must land in it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fallback));
            Assert.True(File.Exists(Path.Combine(fallback, "prefs.db")));
            Assert.True(File.Exists(Path.Combine(fallback, "log.txt")));
        }
        else if (runtime == "open to others")
        {
            // Still empty, so the refusal came before a store or log was written into a folder
            // others can reach.
            Assert.Empty(Directory.GetFileSystemEntries(fallback));
        }
    }
}
