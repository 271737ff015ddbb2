namespace Lanesplit.Engine;

/// <summary>Something with a colour that colour and fade tweens can drive (images, labels, sprites).
/// A fade changes only the alpha of <see cref="Color"/>.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
