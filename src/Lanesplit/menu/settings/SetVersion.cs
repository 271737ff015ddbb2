using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Writes "v" and the application's version into the label of its object when it starts.</summary>
public sealed class SetVersion : Component
{
    protected override void Start()
    {
        if (GetComponent<Label>() is { } label) label.Text = "v" + App.Version;
    }
}
