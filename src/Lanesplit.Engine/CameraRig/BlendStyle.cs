namespace Lanesplit.Engine;

/// <summary>The curve of a blend between two virtual cameras.</summary>
public enum BlendStyle { Cut, EaseInOut, EaseIn, EaseOut, Linear }
