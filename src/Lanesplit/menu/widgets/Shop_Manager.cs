using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// A tab switcher: one page of <see cref="shop_items"/> shows at a time, and its button of
/// <see cref="shop_buttons"/> wears the pressed sprite. When enabled it opens <see cref="itemToOpen"/>.
/// </summary>
public sealed class Shop_Manager : Component
{
    public GameObject?[] shop_items = Array.Empty<GameObject?>();
    public Button?[] shop_buttons = Array.Empty<Button?>();
    public Sprite? normalsprite, pressedSprite;
    public int totalItems;
    public Button? goldBtn, silverBtn;
    public int itemToOpen;

    protected override void OnEnable()
    {
        totalItems = shop_items.Length;
        OpenShop(itemToOpen);
    }

    /// <summary>Shows page <paramref name="j"/> and hides the others; an index without a page or a
    /// button is a set-up fault, logged once per call, and the valid pages still switch.</summary>
    public void OpenShop(int j)
    {
        if (j < 0 || j >= totalItems || j >= shop_buttons.Length) Log.Error("Shop_Manager: no page or button " + j);
        for (int i = 0; i < totalItems; i++)
        {
            shop_items[i]?.SetActive(false);
            if (i < shop_buttons.Length && shop_buttons[i]?.Image is { } img) img.Sprite = normalsprite;
        }
        if (j >= 0 && j < totalItems) shop_items[j]?.SetActive(true);
        if (j >= 0 && j < shop_buttons.Length && shop_buttons[j]?.Image is { } pressed) pressed.Sprite = pressedSprite;
    }
}
