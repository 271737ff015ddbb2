using Lanesplit.Engine;

namespace QRV.Garage;

/// <summary>The kinds of customisation item a selection strip holds.</summary>
public enum modType
{
    spoiler = 0,
    wheels = 1,
    neon = 2,
    camber = 3,
    paint = 4,
    roofscope = 5,
    windowstint = 6,
    suspension = 7,
    noplate = 8,
    decals = 9,
    texture = 10,
}

/// <summary>
/// One strip of selectable customisation items of one kind: the selected item is scrolled to,
/// scaled up and ticked, and each locked part shows its price badge. Paints past the 35 plain
/// colours are wraps, which the texture strip shows (its item i is paint 35 + i).
/// </summary>
public sealed class Set_Selection_Scale : Component
{
    /// <summary>Paints from this index on are wraps (textures).</summary>
    public const int FirstWrap = 35;

    public modType mode;
    public List<Transform> obj_list = [];
    public List<GameObject> objPrice_list = [];
    public int prevObj_index;
    public Button? prevBtn;
    public float defaultScale = 1f, AnimationScale = 1.2f;
    public bool isChangeSprite;
    public Sprite? default_sprite, selected_sprite;
    public Transform? Select_Img;
    public bool chkPrice;
    public JSON_Manager? carsjson;
    public ScrollRect? scroller;
    public int totalItems;
    /// <summary>The content's scroll limits after a snap (its largest and smallest offset).</summary>
    public Vector2 ContentMaxOffset, ContentMinOffset;

    protected override void OnEnable()
    {
        totalItems = obj_list.Count;
        if (chkPrice) SetPriceBtn(mode, true);
    }

    /// <summary>Selects the kind's saved item (when <paramref name="scrollable"/>) and shows the price
    /// badge of each locked part.</summary>
    public void SetPriceBtn(modType kind, bool scrollable)
    {
        if (carsjson?._data is not { } d) return;
        switch (kind)
        {
            case modType.spoiler: Strip(scrollable, d.selectedSpoiler, i => Locked(d.spoilersData, i, s => s.isUnlocked), 0, totalItems - 1); break;
            case modType.neon: Strip(scrollable, d.selectedNeon, i => Locked(d.neonData, i, p => p.isUnlocked), 0, totalItems - 1); break;
            case modType.roofscope: Strip(scrollable, d.selectedRoofScope, i => Locked(d.roofScopeData, i, p => p.isUnlocked), 0, totalItems - 1); break;
            case modType.decals: Strip(scrollable, d.selectedDecals, i => Locked(d.decalsData, i, p => p.isUnlocked), 0, totalItems - 1); break;
            case modType.wheels: Strip(scrollable, d.selectedWheel, i => Locked(d.wheelsData, i, p => p.isUnlocked), 0, totalItems); break;
            case modType.camber: Strip(scrollable, d.selectedCamber, i => Locked(d.camberData, i, p => p.isUnlocked), 0, totalItems); break;
            case modType.suspension: Strip(scrollable, d.selectedSuspension, i => Locked(d.suspensionData, i, p => p.isUnlocked), 0, totalItems); break;
            case modType.windowstint: Strip(scrollable, d.selectedwindowsTint, i => Locked(d.windowsTintData, i, p => p.isUnlocked), 1, totalItems, badgeShift: -1); break;
            case modType.noplate: Strip(scrollable, d.selectedNoPlate, i => Locked(d.noPlatesData, i, p => p.isUnlocked), 1, totalItems, badgeShift: -1); break;
            case modType.paint:
                if (d.selectedPaint >= FirstWrap)
                {
                    AllDefault();
                    Strip(false, 0, i => Locked(d.paintData, i, p => p.isUnlocked), 0, totalItems);
                }
                else Strip(scrollable, d.selectedPaint, i => Locked(d.paintData, i, p => p.isUnlocked), 0, totalItems);
                break;
            case modType.texture:
                if (d.selectedPaint < FirstWrap)
                {
                    AllDefault();
                    Strip(false, 0, i => Locked(d.paintData, i + FirstWrap, p => p.isUnlocked), 0, totalItems);
                }
                else Strip(scrollable, d.selectedPaint - FirstWrap, i => Locked(d.paintData, i + FirstWrap, p => p.isUnlocked), 0, totalItems);
                break;
        }
    }

    private void Strip(bool scrollable, int selected, Func<int, bool> locked, int from, int to, int badgeShift = 0)
    {
        if (scrollable && selected >= 0 && selected < obj_list.Count)
        {
            SnapTo(obj_list[selected]);
            SelectItem(selected);
            SetTickimg(selected);
        }
        for (int i = from; i < to; i++)
        {
            int badge = i + badgeShift;
            if (badge >= 0 && badge < objPrice_list.Count && objPrice_list[badge] is { } b) b.SetActive(locked(i));
        }
    }

    private static bool Locked<T>(List<T> parts, int i, Func<T, bool> unlocked) => i >= 0 && i < parts.Count && !unlocked(parts[i]);

    private void AllDefault()
    {
        if (default_sprite is null) return;
        foreach (var item in obj_list)
            if (item?.GameObject.GetComponent<Image>() is { } img) img.Sprite = default_sprite;
    }

    /// <summary>Scrolls the strip so that <paramref name="target"/> sits where the content's origin is.</summary>
    public void SnapTo(Transform target)
    {
        if (scroller?.Content is not { } content) return;
        var space = scroller.Transform;
        var c = space.InverseTransformPoint(content.Transform.Position);
        var t = space.InverseTransformPoint(target.Position);
        content.AnchoredPosition = new Vector2(c.X - t.X, c.Y - t.Y);
        ContentMaxOffset = Vector2.Zero;
        ContentMinOffset = new Vector2(content.AnchoredPosition.X + 300f, 0f);
    }

    /// <summary>Item <paramref name="i"/> grows to the selected scale; the previous one shrinks back.</summary>
    public void SelectItem(int i)
    {
        if (i < 0 || i >= obj_list.Count) return;
        if (prevObj_index >= 0 && prevObj_index < obj_list.Count && obj_list[prevObj_index] is { } prev)
        {
            prev.TweenScale(defaultScale, 0.2f);
            if (isChangeSprite && default_sprite is not null && prev.GameObject.GetComponent<Image>() is { } pi) pi.Sprite = default_sprite;
        }
        var item = obj_list[i];
        if (isChangeSprite && selected_sprite is not null && item.GameObject.GetComponent<Image>() is { } img) img.Sprite = selected_sprite;
        item.TweenScale(AnimationScale, 0.5f);
        prevObj_index = i;
    }

    /// <summary>Moves the tick under item <paramref name="i"/>.</summary>
    public void SetTickimg(int i)
    {
        if (Select_Img is null || i < 0 || i >= obj_list.Count) return;
        Select_Img.SetParent(obj_list[i], false);
        if (Select_Img.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        Select_Img.LocalScale = new Vector3(0.2f, 0.6f, 0f);
    }

    public void RemovePriceCard(int i)
    {
        if (i >= 0 && i < objPrice_list.Count) objPrice_list[i]?.SetActive(false);
    }
}
