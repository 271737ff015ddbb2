namespace Lanesplit.Engine;

/// <summary>Bold and italic flags of a text run.</summary>
[Flags]
public enum UiFontStyle : byte { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }
