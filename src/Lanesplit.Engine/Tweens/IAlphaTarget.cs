namespace Lanesplit.Engine;

/// <summary>Something with an opacity of its own (a canvas group). Fade tweens drive <see cref="Alpha"/>.
/// A type should implement this or <see cref="IColorTarget"/>, not both, so that a fade has one meaning.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
