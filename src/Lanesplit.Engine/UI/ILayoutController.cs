namespace Lanesplit.Engine;

/// <summary>Something that sets rectangles during a layout pass: groups set their children, fitters themselves.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
