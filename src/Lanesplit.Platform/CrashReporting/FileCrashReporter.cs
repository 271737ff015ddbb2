using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform.CrashReporting;

/// <summary>
/// The desktop stand-in of the crash-reporting SDK. Its dependency check answers on a thread-pool
/// thread. While fatal reporting is on, it hooks the process's unhandled-exception event and the
/// running engine's <see cref="Engine.Engine.CallbackException"/> (exceptions that escaped a component
/// callback), and writes one JSON report per exception into crashes/ in the data folder: time,
/// kind, exception type, message, stack, where, scene and frame. Repeats of the same exception at the
/// same place are counted, not written again; at most <see cref="MaxReportsPerSession"/> reports are
/// written per session and the folder keeps the newest <see cref="MaxStoredReports"/>.
/// </summary>
public sealed class FileCrashReporter : ICrashReportingSdk, IDisposable
{
    public const string FolderName = "crashes";
    public const int MaxReportsPerSession = 20;
    public const int MaxStoredReports = 50;

    private static readonly JsonWriterOptions writerOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object gate = new();
    private readonly string? fixedFolder;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private Engine.Engine? hookedEngine;
    private bool hookedProcess;
    private bool enabled;
    private int written;
    private int sequence;
    private bool capWarned;

    /// <param name="folder">Where reports go (default: crashes/ in the data folder at the first report).</param>
    public FileCrashReporter(string? folder = null) => fixedFolder = folder;

    public string Folder => fixedFolder ?? Path.Combine(App.PersistentDataPath, FolderName);

    /// <summary>What the dependency check answers (tests set another status).</summary>
    public DependencyStatus DependencyAnswer { get; set; } = DependencyStatus.Available;

    /// <summary>The managed thread id the last dependency check completed on.</summary>
    public int CheckThreadId { get; private set; }

    /// <summary>Repeats that were counted and not written.</summary>
    public int Repeats { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        => Task.Run(() =>
        {
            CheckThreadId = Environment.CurrentManagedThreadId;
            return DependencyAnswer;
        });

    public bool ReportUncaughtExceptionsAsFatal
    {
        get { lock (gate) return enabled; }
        set
        {
            lock (gate)
            {
                if (enabled == value) return;
                enabled = value;
                if (value) Hook();
                else Unhook();
            }
        }
    }

    private void Hook()
    {
        if (!hookedProcess)
        {
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            hookedProcess = true;
        }
        var engine = Engine.Engine.Current;
        if (engine is not null && hookedEngine is null)
        {
            engine.CallbackException += OnCallbackException;
            hookedEngine = engine;
        }
    }

    private void Unhook()
    {
        if (hookedProcess)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            hookedProcess = false;
        }
        if (hookedEngine is not null)
        {
            hookedEngine.CallbackException -= OnCallbackException;
            hookedEngine = null;
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString() ?? "unknown error");
        Record(ex, "unhandled", e.IsTerminating ? "process (terminating)" : "process");
    }

    private void OnCallbackException(Exception e, string where) => Record(e, "callback", where);

    /// <summary>Writes a report for an exception unless fatal reporting is off, it repeats an earlier one,
    /// or the session's cap is reached. Safe from any thread; never throws.</summary>
    public string? Record(Exception exception, string kind, string where)
    {
        try
        {
            lock (gate)
            {
                if (!enabled) return null;
                string signature = exception.GetType().FullName + "|" + exception.Message + "|" + where;
                if (!seen.Add(signature))
                {
                    Repeats++;
                    return null;
                }
                if (written >= MaxReportsPerSession)
                {
                    if (!capWarned) Log.Warn($"Crash reporting: {MaxReportsPerSession} reports written this session; further ones are not written");
                    capWarned = true;
                    return null;
                }
                var (scene, frame) = Context();
                var now = WallClock.UtcNow;
                Directory.CreateDirectory(Folder);
                string file = Path.Combine(Folder, $"crash-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{(++sequence).ToString("000", CultureInfo.InvariantCulture)}.json");
                using (var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
                using (var w = new Utf8JsonWriter(stream, writerOptions))
                {
                    w.WriteStartObject();
                    w.WriteString("time", now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                    w.WriteBoolean("fatal", true);
                    w.WriteString("kind", kind);
                    w.WriteString("type", exception.GetType().FullName);
                    w.WriteString("message", exception.Message);
                    w.WriteString("stack", exception.StackTrace ?? "");
                    w.WriteString("where", where ?? "");
                    w.WriteString("scene", scene);
                    w.WriteNumber("frame", frame);
                    w.WriteString("detail", exception.ToString());
                    w.WriteEndObject();
                }
                written++;
                Prune();
                Log.Info($"Crash reporting: report written to {file}");
                return file;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"Crash reporting: cannot write a report in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The active scene and frame, read without locking: a report is written from any thread.</summary>
    private static (string scene, int frame) Context()
    {
        try
        {
            var engine = Engine.Engine.Current;
            if (engine is null) return ("", 0);
            return (engine.SceneSystem.ActiveScene.Name, engine.Clock.FrameCount);
        }
        catch (Exception)
        {
            return ("", 0);
        }
    }

    private void Prune()
    {
        var files = Directory.GetFiles(Folder, "crash-*.json");
        if (files.Length <= MaxStoredReports) return;
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - MaxStoredReports; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            enabled = false;
            Unhook();
        }
    }

    /// <summary>Reads the reports of a folder, oldest first (missing folder: none; unreadable files skipped).</summary>
    public static List<CrashReport> ReadAll(string folder)
    {
        var list = new List<CrashReport>();
        if (!Directory.Exists(folder)) return list;
        var files = Directory.GetFiles(folder, "crash-*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(f, Encoding.UTF8));
                var r = doc.RootElement;
                list.Add(new CrashReport(f, S(r, "time"), S(r, "kind"), S(r, "type"), S(r, "message"), S(r, "stack"), S(r, "where"), S(r, "scene"),
                    r.TryGetProperty("frame", out var fr) && fr.ValueKind == JsonValueKind.Number ? fr.GetInt32() : 0));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
            {
                // a report cut short is skipped
            }
        }
        return list;
    }

    private static string S(JsonElement r, string name)
        => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>One crash report read back from the crash folder.</summary>
public sealed record CrashReport(string File, string Time, string Kind, string Type, string Message, string Stack, string Where, string Scene, int Frame);
