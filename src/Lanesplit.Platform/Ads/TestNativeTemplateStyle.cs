using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>How a native overlay's template is drawn: the template's name, its background and its call-to-action look.</summary>
public sealed record TestNativeTemplateStyle
{
    public string TemplateId { get; init; } = "medium";
    public Color MainBackgroundColor { get; init; } = Color.White;
    public Color CallToActionBackgroundColor { get; init; } = new(0.2f, 0.7f, 0.3f, 1f);
    public Color CallToActionTextColor { get; init; } = Color.White;
    public float CallToActionFontSize { get; init; } = 16f;
    public bool CallToActionBold { get; init; } = true;
}
