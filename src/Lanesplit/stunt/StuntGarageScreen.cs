/*
 * Builds the garage in code and connects it to a GarageMono, which receives the widgets, car
 * cards, badge, car spot and camera as references. Build makes the panel under the canvas and
 * calls BuildShowroom for the 3D part, which stands in the scene on its own and is tied to the
 * panel only through the GarageMono. The buttons call methods of that GarageMono, so it must exist
 * before they are made. Build hands the panel back inactive, and the showroom camera also starts
 * off. GarageTurntable turns only while that camera is enabled, so the two parts come to life
 * together.
 */
using Lanesplit.Engine;
using QRV.Common;
using QRV.Currency;
using QRV.Garage;

namespace Lanesplit.Stunt;

/// <summary>Turns the garage's turntable while the garage's camera shows it.</summary>
public sealed class GarageTurntable : Component
{
    /// <summary>
    /// At 18 degrees per second a full turn takes 20 seconds.
    /// </summary>
    public float degreesPerSecond = 18f;
    public Camera? view;

    protected override void Update()
    {
        // The pattern also fails on a null view, so the table stands still until a camera is
        // assigned. Unscaled time keeps it turning when the game's time scale is zero.
        if (view is { Enabled: true }) Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.UnscaledDelta, 0f));
    }
}

/// <summary>
/// Builds the garage screen: under the menu canvas an inactive panel "Garage" (car cards, name and
/// price, buy/select/play/back, the balance and the not-enough badge) and, away from the menu's
/// showroom, a lit turntable with its own camera, which renders while the panel is shown.
/// </summary>
public static class StuntGarageScreen
{
    public const string PanelName = "Garage";
    /// <summary>Where the turntable stands, well clear of the menu's showroom.</summary>
    public static readonly Vector3 ShowroomAt = new(0f, 0f, 600f);

    private static readonly Color Accent = new(1f, 0.78f, 0.15f);
    private static readonly Color CardColor = new(0.1f, 0.12f, 0.17f, 0.9f);

    public static GarageMono Build(Transform canvasRoot)
    {
        var garage = StuntAssets.Garage;
        var users = StuntAssets.UserData;

        // The panel's own image is fully transparent and takes no touches; it only gives the
        // children a full-screen parent.
        var panelImg = UiFactory.Image(canvasRoot, PanelName, new Color(0f, 0f, 0f, 0f), new Vector2(1920f, 1080f));
        panelImg.RaycastTarget = false;
        panelImg.RectTransform.Stretch();
        var panel = panelImg.GameObject;
        var root = panel.Transform;
        var mono = panel.AddComponent<GarageMono>();
        mono.garageSystem = garage;
        mono.UserDataSystem = users;

        // Sets EnvParent, InstantianPosTransform and garageCamera on the mono.
        BuildShowroom(mono);

        var top = UiFactory.Image(root, "Top Band", new Color(0.04f, 0.05f, 0.08f, 0.75f), new Vector2(1920f, 140f));
        // Place takes the anchor, the offset from it and the size. The offset of -70 is half the
        // band's height of 140, so the band lies flush with the top edge.
        top.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1920f, 140f));
        var title = UiFactory.Label(root, "Title", "GARAGE", 76f);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 110f));
        title.Color = Accent;
        title.ShadowColor = UiFactory.TextShadow;

        var back = UiFactory.Button(root, "Back", "BACK", new Vector2(220f, 90f), mono.Back, 38f);
        back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(150f, -70f), new Vector2(220f, 90f));

        // The balance, kept up to date by the currency events while the panel is shown.
        var coinIcon = UiFactory.Image(root, "Coin Icon", Accent, new Vector2(56f, 56f), UiFactory.CircleSprite());
        coinIcon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-380f, -70f), new Vector2(56f, 56f));
        var balance = UiFactory.Label(root, "Balance", "0", 52f, TextAnchor.MiddleRight);
        balance.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-170f, -70f), new Vector2(360f, 80f));
        balance.ShadowColor = UiFactory.TextShadow;
        // The manager gets the label and the user data, and the dispatcher below gets that same
        // manager and user data, so both work on one balance.
        var currency = panel.AddComponent<CurrencyManagerMono>();
        currency.currencyTxt = balance;
        currency.currencySystem = users;
        var dispatcher = panel.AddComponent<EnableDisableEventDispatcher>();
        dispatcher.currencyManagerMono = currency;
        dispatcher.currencySystem = users;

        // The car on show: name, price and its buttons.
        var name = UiFactory.Label(root, "Car Name", "", 70f);
        name.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-300f, 150f), new Vector2(520f, 100f));
        name.ShadowColor = UiFactory.TextShadow;
        mono.carNameTxt = name;
        var price = UiFactory.Label(root, "Car Price", "", 44f);
        price.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-300f, 75f), new Vector2(520f, 60f));
        price.Color = Accent;
        price.ShadowColor = UiFactory.TextShadow;
        mono.carPriceTxt = price;

        // Buy, Select and Play share one position and size, so they are meant to be shown one at a
        // time. The mono gets a reference to each for switching them.
        var buy = UiFactory.Button(root, "Buy", "BUY", new Vector2(340f, 100f), mono.PurchaseCar, 44f);
        buy.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-300f, -40f), new Vector2(340f, 100f));
        buy.GetComponent<Image>()!.Color = new Color(0.95f, 0.55f, 0.1f);
        mono.PurchaseButton = buy.GameObject;
        var select = UiFactory.Button(root, "Select", GarageMono.SelectText, new Vector2(340f, 100f), mono.SelectForStunt, 44f);
        select.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-300f, -40f), new Vector2(340f, 100f));
        mono.SelectButton = select;
        // Looks up the button's caption by its child name. If no child is called "Label",
        // SelectTxt stays null.
        mono.SelectTxt = select.Transform.Find("Label")?.GameObject.GetComponent<Label>();
        var play = UiFactory.Button(root, "Play", "PLAY", new Vector2(340f, 100f), mono.PlayGame, 48f);
        play.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-300f, -40f), new Vector2(340f, 100f));
        play.GetComponent<Image>()!.Color = new Color(0.2f, 0.75f, 0.35f);
        mono.PlayBtn = play.GameObject;
        PlayButtonAnimation(root, play);

        BuildCards(root, mono, garage);
        mono.NotEnoughNotification = BuildBadge(root, "Not Enough", "NOT ENOUGH COINS", new Color(0.55f, 0.08f, 0.06f));

        // Hidden only after the children and references are in place; showing the garage then
        // needs no more than activating the panel.
        panel.SetActive(false);
        return mono;
    }

    /// <summary>
    /// Makes one card per car, in the order of garage.AllCars. The position in that array is also
    /// the index in AllGarageCars and the number passed to SelectCar, so the three must stay in
    /// step.
    /// </summary>
    private static void BuildCards(Transform root, GarageMono mono, GarageSystem_SO garage)
    {
        int n = garage.AllCars.Length;
        var cards = new CarUI[n];
        // Centres the row: cards are 340 apart, so the first lies half of (n - 1) * 340 to the
        // left. Three cards land at -340, 0 and 340, with gaps of 40 between their 300 widths.
        float x0 = -(n - 1) * 170f;
        for (int i = 0; i < n; i++)
        {
            // A for loop has a single i that its lambdas would share, and after the loop each card
            // would select n, which is out of range. The copy gives each card its own number.
            int index = i;
            var item = garage.AllCars[i];
            var b = UiFactory.Button(root, "Car " + item.GetItemName(), item.GetItemName().ToUpperInvariant(), new Vector2(300f, 130f), () => mono.SelectCar(index), 36f);
            b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(x0 + i * 340f, 120f), new Vector2(300f, 130f));
            b.GetComponent<Image>()!.Color = CardColor;
            // A strip in the car's paint colour, looked up by item ID. It takes no touches, so a
            // press on it still reaches the card.
            var swatch = UiFactory.Image(b.Transform, "Paint", StuntCarTemplate.PaintFor(item.GetItemID()), new Vector2(260f, 12f));
            swatch.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(260f, 12f));
            swatch.RaycastTarget = false;
            // The padlock is built for owned and unowned cars alike; LockObj is the handle for
            // showing or hiding it.
            cards[i] = new CarUI { carUITransform = b.Transform, LockObj = BuildLock(b.Transform) };
        }
        mono.AllGarageCars = cards;

        // The frame around the card on show (moved onto it, local position zero).
        var border = UiFactory.Rect(root, "Border Selector", new Vector2(320f, 150f));
        // Four separate lines leave the middle open, so the card shows through. They ignore
        // touches because they lie over a button.
        foreach (var (edge, name) in new[] { (RectEdge.Top, "Top"), (RectEdge.Bottom, "Bottom"), (RectEdge.Left, "Left"), (RectEdge.Right, "Right") })
        {
            var line = UiFactory.Image(border.Transform, name, Accent, new Vector2(10f, 10f));
            line.RectTransform.StretchAlongEdge(edge, 0f, 6f);
            line.RaycastTarget = false;
        }
        mono.BorderSelector = border.Transform;
    }

    /// <summary>A small padlock in the card's top-right corner.</summary>
    private static GameObject BuildLock(Transform card)
    {
        var holder = UiFactory.Rect(card, "Lock", new Vector2(50f, 60f));
        holder.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(50f, 60f));
        // The shackle is a light disc with a smaller disc in the card's colour on top, which reads
        // as a ring. The creation order matters: the body comes last and covers the ring's lowest
        // 3 units. A change to CardColor changes the hole as well.
        var shackle = UiFactory.Image(holder.Transform, "Shackle", new Color(0.8f, 0.82f, 0.86f), new Vector2(30f, 30f), UiFactory.CircleSprite());
        shackle.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(30f, 30f));
        var hole = UiFactory.Image(holder.Transform, "Hole", CardColor, new Vector2(16f, 16f), UiFactory.CircleSprite());
        hole.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(16f, 16f));
        var body = UiFactory.Image(holder.Transform, "Body", new Color(0.8f, 0.82f, 0.86f), new Vector2(44f, 34f), UiFactory.RoundedSprite(32, 6));
        body.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 17f), new Vector2(44f, 34f));
        // Without this a press on the padlock would stop there instead of reaching the card's
        // button.
        foreach (var img in new[] { shackle, hole, body }) img.RaycastTarget = false;
        return holder.GameObject;
    }

    /// <summary>The play button's animation: a glow pulses behind it while it is shown; a press plays
    /// the rev sound, spins the wheel icon, punches the button and blocks further touches while the
    /// race loads.</summary>
    private static void PlayButtonAnimation(Transform root, Button play)
    {
        // The size is zero because Stretch sets it from the button, 6 in from each side.
        var glow = UiFactory.Image(play.Transform, "Play Light", Color.White with { A = 0.35f }, Vector2.Zero, UiFactory.RoundedSprite());
        glow.RectTransform.Stretch(6f, 6f, 6f, 6f);
        glow.RaycastTarget = false;
        // As first child the glow is drawn before the caption and the wheel icon, and so lies
        // behind them.
        glow.Transform.SetSiblingIndex(0);
        var light = glow.GameObject.AddComponent<TweenAnimation>();
        light.AnimationType = TweenAnimationType.Fade;
        // Fades from the starting alpha of 0.35 to 0 in 0.7 seconds and, with Yoyo, back again, so
        // one pulse lasts 1.4 seconds. Loops of -1 repeats it without end.
        light.EndValueFloat = 0f;
        light.Duration = 0.7f;
        light.Ease = Ease.InOutSine;
        light.Loops = -1;
        light.LoopType = LoopType.Yoyo;
        light.Unscaled = true;

        var icon = UiFactory.Image(play.Transform, "Wheel Icon", new Color(0.08f, 0.08f, 0.09f), new Vector2(54f, 54f), UiFactory.CircleSprite());
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(54f, 54f));
        icon.RaycastTarget = false;
        var spin = icon.GameObject.AddComponent<TweenAnimation>();
        spin.AnimationType = TweenAnimationType.LocalRotate;
        // Two full turns in 0.8 seconds. FastBeyond360 is needed for this: a shortest-way rotation
        // would treat -720 degrees as no turn at all.
        spin.EndValueV3 = new Vector3(0f, 0f, -720f);
        spin.RotateMode = RotateMode.FastBeyond360;
        spin.Duration = 0.8f;
        // The spin and the punch wait for PlayBtnAnim to start them, unlike the glow, which is
        // left to play by itself.
        spin.AutoPlay = false;
        spin.Unscaled = true;
        var wall = play.GameObject.AddComponent<TweenAnimation>();
        wall.AnimationType = TweenAnimationType.PunchScale;
        wall.EndValueV3 = new Vector3(0.15f, 0.15f, 0f);
        wall.Duration = 0.4f;
        wall.AutoPlay = false;
        wall.Unscaled = true;

        // A transparent image over the whole panel. Unlike the decorations it keeps its raycast
        // target, since catching touches is its purpose; it stays disabled until the press.
        var block = UiFactory.Image(root, "NoTouchArea", new Color(0f, 0f, 0f, 0f), new Vector2(1920f, 1080f));
        block.RectTransform.Stretch();
        block.Enabled = false;

        var anim = play.GameObject.AddComponent<PlayBtnAnim>();
        anim.Light = light;
        anim.Wheel = spin;
        anim.Wall = wall;
        anim.Source = StuntSounds.AddSource(play.GameObject, loop: false);
        anim.sound = StuntSounds.MixRevs;
        anim.NoTouchArea = block;
        // The button already received mono.PlayGame when it was created, so one press runs both
        // that and the animation.
        play.OnClick.AddListener(anim.PlayAnim);
    }

    /// <summary>A notice badge sliding down from above the top edge, hidden until triggered. It hangs
    /// from a point on the top edge, so its start and stop (local positions) stay the same distance
    /// from that edge whatever the screen's size when it is built or played.</summary>
    internal static ComingSoonTween BuildBadge(Transform root, string name, string message, Color background)
    {
        // A zero-sized anchor point. The badge's local positions count from here, which makes them
        // independent of the canvas height.
        var edge = UiFactory.Rect(root, name + " Edge", Vector2.Zero);
        edge.Place(new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var holder = UiFactory.Rect(edge.Transform, name, new Vector2(700f, 110f));
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(700f, 110f));
        var border = UiFactory.Image(holder.Transform, "Border", Accent, new Vector2(700f, 110f), UiFactory.RoundedSprite());
        border.RectTransform.Stretch();
        var bg = UiFactory.Image(holder.Transform, "Background", background, new Vector2(690f, 100f), UiFactory.RoundedSprite());
        bg.RectTransform.Stretch(5f, 5f, 5f, 5f);
        var text = UiFactory.Label(holder.Transform, "Text", message, 48f);
        text.RectTransform.Stretch();
        var badge = holder.GameObject.AddComponent<ComingSoonTween>();
        badge.BorderImage = border;
        badge.comingSoonImage = bg;
        badge.comingSoontext = text;
        badge.comingNoficationHolder = holder.Transform;
        badge.notifiactionStartPosition = holder.Transform.LocalPosition;
        // The start is 200 above the edge, where the badge, 110 high, is wholly out of sight. The
        // end is 200 - 380 = -180, so it comes to rest between 125 and 235 below the edge.
        badge.notifationEndPosition = holder.Transform.LocalPosition - new Vector3(0f, 380f, 0f);
        // Each piece keeps its colour and loses only its alpha, ready for a fade in. The holder
        // itself stays active, and with it the ComingSoonTween.
        foreach (var g in new Graphic[] { border, bg, text }) { g.Color = g.Color with { A = 0f }; g.GameObject.SetActive(false); }
        return badge;
    }

    /// <summary>The turntable, its lights and camera; the car models are placed on its top.</summary>
    private static void BuildShowroom(GarageMono mono)
    {
        // Has no parent, so the canvas layout and the panel's active state do not affect it.
        var room = new GameObject("Garage Showroom");
        room.Transform.Position = ShowroomAt;

        // Boxes and cylinders are placed by their centres: the floor's top is at height 0 and the
        // wall stands on it. The bright cylinder reaches up to 0.12 and, at radius 3.4 against the
        // table's 3.1, shows as a rim of 0.3 around it.
        var floor = new MeshBuilder();
        floor.Add(Mesh.Box(new Vector3(40f, 0.2f, 40f)), new Vector3(0f, -0.1f, 0f), new Color(0.16f, 0.17f, 0.2f));
        floor.Add(Mesh.Box(new Vector3(40f, 14f, 0.4f)), new Vector3(0f, 7f, 9f), new Color(0.22f, 0.24f, 0.3f));
        floor.Add(Mesh.Box(new Vector3(40f, 0.3f, 0.42f)), new Vector3(0f, 3.2f, 8.8f), new Color(1f, 0.65f, 0.12f));
        floor.Add(Mesh.Cylinder(3.4f, 0.12f, 32), new Vector3(0f, 0.06f, 0f), new Color(0.3f, 0.95f, 1f));
        var floorGo = new GameObject("Floor", room.Transform);
        var fr = floorGo.AddComponent<MeshRenderer>();
        fr.Mesh = floor.Build("Garage Floor");
        fr.SharedMaterial = new Material(Color.White, "Garage Floor");

        // A separate object, because the floor must not turn with it. Its height of 0.12 sets it
        // on top of the bright cylinder.
        var table = new GameObject("Turntable", room.Transform);
        table.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        var tr = table.AddComponent<MeshRenderer>();
        var disc = new MeshBuilder();
        disc.Add(Mesh.Cylinder(3.1f, 0.3f, 32), new Vector3(0f, 0.15f, 0f), new Color(0.32f, 0.34f, 0.4f));
        for (int i = 0; i < 8; i++)
        {
            // Eight spokes, 45 degrees apart. The angle in radians places a spoke and the same
            // angle in degrees turns it outwards, so the two must agree: for i = 2 it sits at x =
            // 2.3 with its long side along x. Each runs from radius 1.7 to 2.9, inside the table's
            // edge.
            float a = i * MathF.PI / 4f;
            disc.Add(Mesh.Box(new Vector3(0.18f, 0.02f, 1.2f)), new Vector3(MathF.Sin(a) * 2.3f, 0.31f, MathF.Cos(a) * 2.3f), Quat.Euler(0f, i * 45f, 0f), Vector3.One, new Color(0.45f, 0.47f, 0.55f));
        }
        tr.Mesh = disc.Build("Garage Turntable");
        tr.SharedMaterial = new Material(Color.White, "Garage Turntable");
        var turntable = table.AddComponent<GarageTurntable>();
        // A child of the turntable, so a car placed here turns with it. The height of 0.3 is the
        // top of the disc, and the yaw of 150 degrees points the spot's forward axis mostly
        // towards the camera.
        var carAt = new GameObject("Car Spot", table.Transform);
        carAt.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        carAt.Transform.LocalRotation = Quat.Euler(0f, 150f, 0f);
        mono.EnvParent = table.Transform;
        mono.InstantianPosTransform = carAt.Transform;

        // Positions are relative to the showroom. Key and fill stand on the camera's side of the
        // table, the rim light behind it, just in front of the wall.
        Lamp(room.Transform, "Key Light", new Vector3(-4f, 6f, -5f), new Color(1f, 0.95f, 0.85f), 1.4f, 18f);
        Lamp(room.Transform, "Fill Light", new Vector3(5f, 3f, -3f), new Color(0.6f, 0.8f, 1f), 0.9f, 14f);
        Lamp(room.Transform, "Rim Light", new Vector3(0f, 5f, 6f), new Color(1f, 0.7f, 0.4f), 1f, 14f);

        var camGo = new GameObject("Garage Camera", room.Transform);
        // From a height of 2.4 and 9.5 back, the 9 degree tilt aims about 0.9 above the floor at
        // the table's middle. The 1.1 sideways moves the car off the centre of the picture.
        camGo.Transform.LocalPosition = new Vector3(1.1f, 2.4f, -9.5f);
        camGo.Transform.LocalRotation = Quat.Euler(9f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 38f;
        cam.NearClip = 0.1f;
        cam.FarClip = 80f;
        cam.Depth = 5f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0.08f, 0.09f, 0.12f);
        // Starts off, so the showroom costs no rendering while the garage is hidden.
        cam.Enabled = false;
        mono.garageCamera = cam;
        // Assigned last because the camera is created after the turntable; this link is what lets
        // the table turn.
        turntable.view = cam;
    }

    /// <summary>
    /// Adds a point light at a position local to the parent. It shines in all directions, so no
    /// rotation is set.
    /// </summary>
    private static void Lamp(Transform parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
    }
}
