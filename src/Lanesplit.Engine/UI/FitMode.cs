namespace Lanesplit.Engine;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }
