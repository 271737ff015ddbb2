namespace Lanesplit.Engine;

/// <summary>How a control shows its state.</summary>
public enum SelectionTransition { None, ColorTint, SpriteSwap }
