using Lanesplit.Engine;

namespace Lanesplit.Modes.Navigation;

/// <summary>
/// The run's menus (pause, results, booster panel) on the keyboard and the pad: the engine's navigator
/// stepping in reading order, a button always focused (the first of <see cref="KeyboardNavigator.FirstFocus"/>
/// when the menu shows), drawn brighter and a little larger, a pointer moved over a button taking the
/// focus, and of the menus shown at once the last one shown taking the keys.
/// </summary>
public sealed class KeyMenuNavigator : KeyboardNavigator
{
    public KeyMenuNavigator()
    {
        Order = NavigationOrder.Reading;
        KeepFocus = true;
        PointerTakesFocus = true;
        Layered = true;
        FocusBrighten = 0.22f;
        FocusScale = 1.07f;
    }
}
