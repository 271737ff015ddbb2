using Lanesplit.Engine;

namespace Lanesplit.Garage.Rewards;

/// <summary>The achievement banner: its icon and text, brought in by the animator's "Unlocked" trigger.</summary>
public sealed class Achievement_Notification : Component
{
    public const string UnlockedTrigger = "Unlocked";

    public Image? icon_Img;
    public Label? Description;
    public Animator? animator;

    public void SetIconDescription(Sprite? icon, string Detail)
    {
        if (animator.IsAlive()) animator!.SetTrigger(UnlockedTrigger);
        if (icon_Img.IsAlive()) icon_Img!.Sprite = icon;
        if (Description.IsAlive()) Description!.Text = Detail ?? "";
    }
}
