namespace Lanesplit.Engine;

/// <summary>Origin of the horizontal fill (the int value is what <see cref="Image.FillOrigin"/> holds).</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }
