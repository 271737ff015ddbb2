using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Sets a label from an event that carries a text.</summary>
public sealed class ChangeTxt : Component
{
    public Label? TextToChange;

    public void SetText(string value)
    {
        if (TextToChange is not null) TextToChange.Text = value;
    }
}
