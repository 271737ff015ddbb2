namespace Lanesplit.Engine;

/// <summary>A placed piece of text: characters of one run on one line.</summary>
public struct TextPiece
{
    public int Start;
    public int Length;
    public int Run;
    public int Line;
    /// <summary>Left edge from the start of its line.</summary>
    public float LineX;
    /// <summary>Left edge in the rectangle's local space, set by <see cref="TextLayout.Align"/>.</summary>
    public float X;
    public float Width;
    /// <summary>Width of the spaces the piece ends with (not counted at the end of a line).</summary>
    public float TrailingSpace;
    /// <summary>Baseline in the rectangle's local space (y up), set by <see cref="TextLayout.Align"/>.</summary>
    public float Baseline;
}

/// <summary>One line of laid-out text.</summary>
public struct TextLine
{
    public int FirstPiece;
    public int PieceCount;
    public float Width;
    public float Ascent;
    public float Descent;
    public float Height;
    /// <summary>From the top of the text block down to this line's top.</summary>
    public float Top;
    public bool Visible;
}

/// <summary>
/// Wraps and aligns parsed rich text with the UI font metrics. Lines break at spaces (a word longer
/// than the line breaks between characters); trailing spaces do not count for alignment. Buffers are
/// reused, so laying out the same text again does not allocate.
/// </summary>
public sealed class TextLayout
{
    public readonly List<RichTextRun> Runs = new(4);
    public readonly List<TextPiece> Pieces = new(8);
    public readonly List<TextLine> Lines = new(2);

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }
    /// <summary>Height of the lines that fit (all of them unless truncated).</summary>
    public float VisibleHeight { get; private set; }
    public string Text { get; private set; } = "";
    private float baseSize;

    /// <summary>
    /// Makes room for a piece and a line per word of <paramref name="text"/> before it is laid
    /// out: a label's text is mostly set with its scene and laid out when it first shows (a hint
    /// coming up mid-ride). A text <paramref name="fitted"/> to its box tries sizes at which a word
    /// is wider than the line and breaks between characters: it gets room for a piece and a line
    /// per character (a piece holds one at least).
    /// </summary>
    public void Reserve(string text, bool fitted = false)
    {
        int pieces = 1;
        if (fitted) pieces += text.Length;
        else
        {
            foreach (char c in text)
                if (c is ' ' or '\n') pieces++;
        }
        Pieces.EnsureCapacity(pieces);
        Lines.EnsureCapacity(pieces);   // a text fitted to its box may try a line per word
    }

    /// <summary>Parses and breaks the text into lines; <paramref name="wrapWidth"/> ≤ 0 or infinite: no wrapping.</summary>
    public void Build(string? text, bool richText, float size, float wrapWidth, UiFontStyle baseStyle = UiFontStyle.Normal)
    {
        Text = text ?? "";
        baseSize = size;
        RichText.Parse(Text, size, richText, Runs);
        if (baseStyle != UiFontStyle.Normal)
        {
            for (int r = 0; r < Runs.Count; r++)
            {
                var run = Runs[r];
                run.Style |= baseStyle;
                Runs[r] = run;
            }
        }
        Pieces.Clear();
        Lines.Clear();
        bool wrap = wrapWidth > 0f && float.IsFinite(wrapWidth);
        float limit = wrapWidth + 0.01f;
        float x = 0f;
        int lineStart = 0;
        int breakPiece = -1;
        float breakX = 0f;
        var s = Text;

        for (int r = 0; r < Runs.Count; r++)
        {
            var run = Runs[r];
            if (run.LineBreak)
            {
                EndLine(Pieces.Count);
                x = 0f;
                breakPiece = -1;
                continue;
            }
            var font = UiFont.For(run.Style);
            float fs = run.Size;
            int pStart = run.Start;
            float pX = x;
            int prev = -1;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                char ch = s[i];
                int cp = ch;
                int width = 1;
                if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(ch, s[i + 1]);
                    width = 2;
                }
                float adv = font.Advance(cp, fs) + (prev >= 0 ? font.Kerning(prev, cp, fs) : 0f);
                if (ch == ' ' || ch == '\t')
                {
                    x += adv;
                    prev = cp;
                    AddPiece(r, pStart, i + 1 - pStart, pX, x - pX, adv);
                    pStart = i + 1;
                    pX = x;
                    breakPiece = Pieces.Count;
                    breakX = x;
                    continue;
                }
                if (wrap && x + adv > limit && x > 0f)
                {
                    AddPiece(r, pStart, i - pStart, pX, x - pX, 0f);
                    if (breakPiece > lineStart)
                    {
                        EndLine(breakPiece);
                        for (int k = breakPiece; k < Pieces.Count; k++)
                        {
                            var p = Pieces[k];
                            p.LineX -= breakX;
                            Pieces[k] = p;
                        }
                        x -= breakX;
                    }
                    else
                    {
                        EndLine(Pieces.Count);
                        x = 0f;
                    }
                    breakPiece = -1;
                    pStart = i;
                    pX = x;
                    prev = -1;
                }
                x += adv;
                prev = cp;
                i += width - 1;
            }
            AddPiece(r, pStart, end - pStart, pX, x - pX, TrailingSpaces(font, fs, pStart, end));
        }
        EndLine(Pieces.Count);
        Measure();

        void EndLine(int upTo)
        {
            Lines.Add(new TextLine { FirstPiece = lineStart, PieceCount = upTo - lineStart });
            lineStart = upTo;
        }
    }

    private float TrailingSpaces(UiFont font, float size, int start, int end)
    {
        float w = 0f;
        for (int i = end - 1; i >= start && (Text[i] == ' ' || Text[i] == '\t'); i--) w += font.Advance(Text[i], size);
        return w;
    }

    private void AddPiece(int run, int start, int length, float x, float width, float trailing)
    {
        if (length <= 0) return;
        Pieces.Add(new TextPiece { Run = run, Start = start, Length = length, LineX = x, X = x, Width = width, TrailingSpace = trailing });
    }

    private void Measure()
    {
        float top = 0f, widest = 0f;
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            float asc = 0f, desc = 0f, h = 0f, w = 0f;
            for (int k = line.FirstPiece; k < line.FirstPiece + line.PieceCount; k++)
            {
                var p = Pieces[k];
                p.Line = li;
                Pieces[k] = p;
                var run = Runs[p.Run];
                var f = UiFont.For(run.Style);
                float size = run.Size;
                asc = MathF.Max(asc, f.Ascent(size) + run.BaselineOffset);
                desc = MathF.Min(desc, f.Descent(size) + run.BaselineOffset);
                h = MathF.Max(h, f.LineHeight(size));
                w = MathF.Max(w, p.LineX + p.Width - p.TrailingSpace);
            }
            if (line.PieceCount == 0)
            {
                // An empty line takes the size of the line break that made it (or the first run).
                float size = baseSize;
                var f = UiFont.Regular;
                asc = f.Ascent(size);
                desc = f.Descent(size);
                h = f.LineHeight(size);
            }
            else h = MathF.Max(h, asc - desc);
            line.Width = w;
            line.Ascent = asc;
            line.Descent = desc;
            line.Height = h;
            line.Top = top;
            line.Visible = true;
            Lines[li] = line;
            top += h;
            widest = MathF.Max(widest, w);
        }
        Width = widest;
        Height = top;
        VisibleHeight = top;
    }

    /// <summary>
    /// Places the lines in a rectangle (local space, y up): line spacing multiplies each line's height,
    /// <paramref name="truncate"/> hides lines that do not fit the height entirely (the first line of a
    /// too-short rectangle included), then the visible block is aligned.
    /// </summary>
    public void Align(Rect rect, TextAnchor anchor, float lineSpacing, bool truncate)
    {
        int a = (int)anchor;
        float h = (a % 3) * 0.5f;
        float v = (a / 3) * 0.5f;
        if (lineSpacing <= 0f) lineSpacing = 1f;
        float top = 0f, visible = 0f;
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            line.Top = top;
            float lh = line.Height * lineSpacing;
            float bottom = top + line.Height;
            line.Visible = !truncate || bottom <= rect.Height + 0.01f;
            if (line.Visible) visible = bottom;
            Lines[li] = line;
            top += lh;
        }
        Height = Lines.Count == 0 ? 0f : Lines[^1].Top + Lines[^1].Height;
        VisibleHeight = truncate ? visible : Height;
        float blockTop = rect.Y + rect.Height - (rect.Height - VisibleHeight) * v;
        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            float x0 = rect.X + (rect.Width - line.Width) * h;
            float baseline = blockTop - line.Top - line.Ascent;
            for (int k = line.FirstPiece; k < line.FirstPiece + line.PieceCount; k++)
            {
                var p = Pieces[k];
                p.X = x0 + p.LineX;
                p.Baseline = baseline + Runs[p.Run].BaselineOffset;
                Pieces[k] = p;
            }
        }
    }
}
