namespace Lanesplit.Menu;

public sealed partial class HR_MainMenuHandler
{
    /// <summary>The guided garage flows (bike upgrade and unlock) of the menu's tutorial.</summary>
    public OnBoardMainMenu? onBoardMainMenu;
}
