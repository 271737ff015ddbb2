namespace Lanesplit.Engine;

public enum UiDrawKind : byte { Triangles, Text }

/// <summary>One step of the UI draw list: a range of indexed triangles with one texture (null = plain
/// white) or one text run, clipped to a screen rectangle (<see cref="Clip"/> = -1 for none).</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Texture2D? Texture;
    public int Clip;
    public int IndexStart;
    public int IndexCount;
    public int TextRun;
}

/// <summary>
/// What the UI system draws this frame, in draw order, rebuilt every frame into reused arrays (no
/// allocation once the arrays have grown). The desktop renderer walks <see cref="Commands"/>:
/// triangle commands index into <see cref="Vertices"/> through <see cref="Indices"/>; text commands
/// name a <see cref="TextRuns"/> entry; both are clipped to <see cref="Clips"/>[Clip] when Clip ≥ 0.
/// </summary>
public sealed class UiDrawList
{
    // Sized for the busiest screen (a run's interface with its pop-ups and the pause or results
    // panel over it), so that a pop-up shown for the first time in a ride does not grow them.
    private UiVertex[] vertices = new UiVertex[2048];
    private int[] indices = new int[3072];
    private UiDrawCommand[] commands = new UiDrawCommand[1024];
    private UiTextRun[] runs = new UiTextRun[1024];
    private Rect[] clips = new Rect[8];
    private int vertexCount, indexCount, commandCount, runCount, clipCount;
    private Rect screen;

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, commandCount);
    public ReadOnlySpan<UiTextRun> TextRuns => runs.AsSpan(0, runCount);
    /// <summary>Clip rectangles in screen pixels (origin top-left).</summary>
    public ReadOnlySpan<Rect> Clips => clips.AsSpan(0, clipCount);

    /// <summary>Engine frame the list was built in.</summary>
    public int Frame { get; internal set; }

    /// <summary>The clip applied to what is added now (-1: none).</summary>
    public int CurrentClip { get; internal set; } = -1;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public void Clear(int screenWidth, int screenHeight)
    {
        vertexCount = indexCount = commandCount = runCount = clipCount = 0;
        CurrentClip = -1;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        screen = new Rect(0f, 0f, screenWidth, screenHeight);
    }

    /// <summary>Adds a clip rectangle (already intersected with any outer clip by the caller).</summary>
    public int AddClip(Rect screenRect)
    {
        if (clipCount == clips.Length) Array.Resize(ref clips, clips.Length * 2);
        clips[clipCount] = screenRect;
        return clipCount++;
    }

    public Rect GetClip(int index) => index >= 0 && index < clipCount ? clips[index] : screen;

    /// <summary>False when the screen box lies wholly outside the screen or the current clip.</summary>
    public bool IsVisible(float minX, float minY, float maxX, float maxY)
    {
        var c = CurrentClip >= 0 ? clips[CurrentClip] : screen;
        return maxX >= c.X && minX <= c.X + c.Width && maxY >= c.Y && minY <= c.Y + c.Height;
    }

    /// <summary>A textured quad; corners bottom-left, top-left, top-right, bottom-right of the element
    /// (already in screen pixels), texture coordinates from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public void AddQuad(Texture2D? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (color.A == 0) return;
        float minX = MathF.Min(MathF.Min(bl.X, tl.X), MathF.Min(tr.X, br.X));
        float maxX = MathF.Max(MathF.Max(bl.X, tl.X), MathF.Max(tr.X, br.X));
        float minY = MathF.Min(MathF.Min(bl.Y, tl.Y), MathF.Min(tr.Y, br.Y));
        float maxY = MathF.Max(MathF.Max(bl.Y, tl.Y), MathF.Max(tr.Y, br.Y));
        if (!IsVisible(minX, minY, maxX, maxY)) return;
        int v = ReserveTriangles(texture, 4, 6);
        vertices[v] = new UiVertex(bl, uvMin, color);
        vertices[v + 1] = new UiVertex(tl, new Vector2(uvMin.X, uvMax.Y), color);
        vertices[v + 2] = new UiVertex(tr, uvMax, color);
        vertices[v + 3] = new UiVertex(br, new Vector2(uvMax.X, uvMin.Y), color);
        int i = indexCount - 6;
        indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
        indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
    }

    /// <summary>Room for <paramref name="vertexCountToAdd"/> vertices and <paramref name="indexCountToAdd"/> indices
    /// in a triangle command with this texture; returns the first new vertex's index. Fill the
    /// vertices through <see cref="VertexAt"/> and the indices through <see cref="IndexAt"/>.</summary>
    public int ReserveTriangles(Texture2D? texture, int vertexCountToAdd, int indexCountToAdd)
    {
        if (vertexCount + vertexCountToAdd > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + vertexCountToAdd));
        if (indexCount + indexCountToAdd > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + indexCountToAdd));
        int first = vertexCount;
        if (commandCount > 0)
        {
            ref var last = ref commands[commandCount - 1];
            if (last.Kind == UiDrawKind.Triangles && ReferenceEquals(last.Texture, texture) && last.Clip == CurrentClip
                && last.IndexStart + last.IndexCount == indexCount)
            {
                last.IndexCount += indexCountToAdd;
                vertexCount += vertexCountToAdd;
                indexCount += indexCountToAdd;
                return first;
            }
        }
        ref var cmd = ref NewCommand();
        cmd.Kind = UiDrawKind.Triangles;
        cmd.Texture = texture;
        cmd.Clip = CurrentClip;
        cmd.IndexStart = indexCount;
        cmd.IndexCount = indexCountToAdd;
        cmd.TextRun = -1;
        vertexCount += vertexCountToAdd;
        indexCount += indexCountToAdd;
        return first;
    }

    public ref UiVertex VertexAt(int index) => ref vertices[index];
    public ref int IndexAt(int index) => ref indices[index];
    public int IndexCount => indexCount;
    public int VertexCount => vertexCount;

    /// <summary>Adds a text run (skipped when empty or wholly transparent).</summary>
    public void AddText(in UiTextRun run)
    {
        if (run.Length <= 0 || run.Color.A == 0) return;
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount] = run;
        ref var cmd = ref NewCommand();
        cmd.Kind = UiDrawKind.Text;
        cmd.Texture = null;
        cmd.Clip = CurrentClip;
        cmd.IndexStart = 0;
        cmd.IndexCount = 0;
        cmd.TextRun = runCount;
        runCount++;
    }

    private ref UiDrawCommand NewCommand()
    {
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[commandCount++];
    }
}
