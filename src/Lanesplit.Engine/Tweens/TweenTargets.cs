namespace Lanesplit.Engine;

/// <summary>Something with a colour that colour and fade tweens can drive (images, labels, sprites).
/// A fade changes only the alpha of <see cref="Color"/>.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity of its own (a canvas group). Fade tweens drive <see cref="Alpha"/>.
/// A type should implement this or <see cref="IColorTarget"/>, not both, so that a fade has one meaning.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a fill amount in 0..1 (a filled image, a gauge).</summary>
public interface IFillAmountTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something with a numeric value (a slider, a progress bar).</summary>
public interface IValueTarget
{
    float Value { get; set; }
}

/// <summary>Something with a 2D anchored position (a rectangle of the user interface).</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}
