using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Results;

namespace Lanesplit.Menu;

/// <summary>
/// A short message over the menu that fades out by itself. The object stays on (so the one copy is
/// found again); while hidden its group is transparent and lets clicks through. A message given
/// while one is showing is ignored; a later one shows at full opacity.
/// </summary>
public sealed class GeneralPopupMessage : GenericSingleton<GeneralPopupMessage>
{
    public Label? text;
    public CanvasGroup? group;
    private bool showing;

    public bool IsShowing => showing;

    protected override void Start()
    {
        if (!showing) HideMessage();
    }

    public void ShowMessage(string message, float seconds)
    {
        if (showing) return;
        showing = true;
        if (group is not null)
        {
            Tween.Kill(group);
            group.Alpha = 1f;
            group.BlocksRaycasts = false;
        }
        if (text is not null) text.Text = message;
        CancelInvoke(nameof(HideMessage));
        Invoke(nameof(HideMessage), seconds);
    }

    public void HideMessage()
    {
        if (group is null)
        {
            showing = false;
            return;
        }
        Tween.Kill(group);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear).OnComplete(() => showing = false);
    }
}
