using System.Buffers;
using System.Text;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform;

/// <summary>
/// An append-only file of JSON lines, as the SDK stand-ins write what they would send. The writer is
/// opened on first use and reopened when the path changes (a new data folder); its buffer and JSON
/// writer are kept, so a line costs no allocation. A file that cannot be
/// written is warned about once per episode: the first failure says so, the following ones are only
/// counted, and the next line that is written again says how many were lost.
/// </summary>
internal sealed class JsonLinesFile : IDisposable
{
    /// <summary>Relaxed escaping keeps the lines readable (non-ASCII text is written as is).</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string owner;
    /// <summary>Lines lost since the current episode of failures began (0: none running).</summary>
    private long lost;

    /// <summary>Lines that could not be written in the current episode of failures.</summary>
    public long LostLines => lost;

    /// <param name="owner">Names the stand-in in the warning when the file cannot be written.</param>
    public JsonLinesFile(string owner) => this.owner = owner;

    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private Utf8JsonWriter? json;
    private FileStream? stream;
    private string? streamPath;
    private static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);

    /// <summary>Writes one JSON object with <paramref name="write"/> and appends it as a line; false when the
    /// file cannot be written (logged).</summary>
    public bool Append(string path, Action<Utf8JsonWriter> write)
    {
        write(Begin());
        return Commit(path);
    }

    /// <summary>Starts a line: the writer to write its one JSON object with, then <see cref="Commit"/>.
    /// The buffer and the writer are reused, so appending a line allocates nothing.</summary>
    public Utf8JsonWriter Begin()
    {
        buffer.ResetWrittenCount();
        if (json is null) json = new Utf8JsonWriter(buffer, WriterOptions);
        else json.Reset(buffer);
        return json;
    }

    /// <summary>Appends the object written since <see cref="Begin"/> as a line; false when the file
    /// cannot be written (logged).</summary>
    public bool Commit(string path)
    {
        json!.Flush();
        try
        {
            var file = OpenStream(path);
            file.Write(buffer.WrittenSpan);
            file.Write(NewLine);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            // Drop the stream: the next append opens the file afresh.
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

    /// <summary>Writes <paramref name="time"/> as the lines' time field (UTC to the millisecond) without making a string.</summary>
    public static void WriteTime(Utf8JsonWriter w, string name, DateTime time)
    {
        Span<char> text = stackalloc char[32];
        time.TryFormat(text, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
        w.WriteString(name, text[..n]);
    }

    private void CloseQuietly()
    {
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* its buffer is lost with the line */ }
        stream = null;
        streamPath = null;
    }

    private FileStream OpenStream(string path)
    {
        if (stream is not null && streamPath == path) return stream;
        stream?.Dispose();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        streamPath = path;
        return stream;
    }

    public void Dispose()
    {
        CloseQuietly();
        json?.Dispose();
        json = null;
    }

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
