using System.Text;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform;

/// <summary>
/// An append-only file of JSON lines, as the SDK stand-ins write what they would send. The writer is
/// opened on first use and reopened when the path changes (a new data folder). A file that cannot be
/// written is warned about once per episode: the first failure says so, the following ones are only
/// counted, and the next line that is written again says how many were lost.
/// </summary>
internal sealed class JsonLinesFile : IDisposable
{
    /// <summary>Relaxed escaping keeps the lines readable (non-ASCII text is written as is).</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string owner;
    private StreamWriter? writer;
    private string? writerPath;
    /// <summary>Lines lost since the current episode of failures began (0: none running).</summary>
    private long lost;

    /// <summary>Lines that could not be written in the current episode of failures.</summary>
    public long LostLines => lost;

    /// <param name="owner">Names the stand-in in the warning when the file cannot be written.</param>
    public JsonLinesFile(string owner) => this.owner = owner;

    /// <summary>Writes one JSON object with <paramref name="write"/> and appends it as a line; false when the
    /// file cannot be written (logged).</summary>
    public bool Append(string path, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) write(w);
        try
        {
            var file = OpenWriter(path);
            file.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            // Drop the writer: what it still buffers belongs to the lost line, and the next append
            // opens the file afresh.
            CloseQuietly();
            if (lost++ == 0) Log.Warn($"{owner}: cannot append to {path}: {e.Message} (lines are dropped until the file can be written again)");
            return false;
        }
        if (lost > 0)
        {
            Log.Info($"{owner}: {path} is written again; {lost.ToString(System.Globalization.CultureInfo.InvariantCulture)} line(s) could not be written before");
            lost = 0;
        }
        return true;
    }

    private void CloseQuietly()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* its buffer is lost with the line */ }
        writer = null;
        writerPath = null;
    }

    private StreamWriter OpenWriter(string path)
    {
        if (writer is not null && writerPath == path) return writer;
        writer?.Dispose();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        writerPath = path;
        return writer;
    }

    public void Dispose() => CloseQuietly();

    /// <summary>Every non-empty line of a file (missing file: none), read while a writer may hold it open.</summary>
    public static IEnumerable<string> ReadLines(string path)
    {
        if (!File.Exists(path)) yield break;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string? line;
        while ((line = reader.ReadLine()) is not null)
            if (line.Length > 0) yield return line;
    }
}
