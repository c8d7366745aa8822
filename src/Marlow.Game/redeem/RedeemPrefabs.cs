/*
 * Builds in code, rather than loading from assets, the object trees that the redeem, fruit and
 * history screens run on. Register hands the builders to Resources as delegates, keyed by path.
 * Each screen builder gets its shell from Screen, adds its own parts through the small helpers,
 * and returns the panel's object. The panels later find those parts by path in InitElement, so
 * object names and nesting here are a contract with them: renaming or moving one leaves the
 * matching field null. The card and row builders serve twice, once for the template inside a
 * screen and once as the prefab its further copies come from.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Redeem;

/// <summary>
/// The resources of the redeem screen, its card, the fruit collection, the withdrawal history and its
/// row. The three screens cover the whole portrait frame; sizes and places are reference pixels of the
/// 1080 x 1920 canvas, measured from its top edge.
/// </summary>
public static class RedeemPrefabs
{
    /// <summary>
    /// Short paths: Register puts ResLoad.UI_PATH in front of each to form the key.
    /// </summary>
    public const string RedeemPath = "MainUI/Redeem";
    public const string FruitPath = "MainUI/FruitPanel";
    public const string TransactionPath = "MainUI/Transaction";

    public const float HeaderHeight = 170f;
    public static readonly Vector2 BackButtonSize = new(124f, 124f);
    /// <summary>
    /// The card's parts are placed against this height of 352. From the top, the tip spans 28 to 92
    /// and the payout 92 to 200; from the bottom, the price spans 18 to 62 and the chip 68 to 148,
    /// which puts the chip's top at 204. A lower card makes the payout and the chip overlap.
    /// </summary>
    public static readonly Vector2 CardSize = new(940f, 352f);
    public const float CardSpacing = 28f;
    /// <summary>
    /// The row's three lines end at 86, 142 and 190 of the 210 height. Across the 1000 width, the
    /// lines end at 154 + 600 = 754 and the status starts at 1000 - 28 - 210 = 762, so widening
    /// either one makes them collide.
    /// </summary>
    public static readonly Vector2 RowSize = new(1000f, 210f);
    public const float RowSpacing = 24f;
    public const float ListWidth = 1000f;
    /// <summary>
    /// The counters end at 200 + 104 = 304, so the list starts just below them. It ends at 330 +
    /// 1390 = 1720, and the tip's box begins at 1920 - 30 - 150 = 1740; change top and height
    /// together to keep that gap.
    /// </summary>
    public const float ListTop = -330f;
    public const float ListHeight = 1390f;
    public const float HistoryTop = -200f;
    public const float HistoryHeight = 1660f;
    /// <summary>
    /// The grid ends at 200 + 1300 = 1500, which is 420 above the bottom edge, exactly where the
    /// box of the collected count ends (320 + 100).
    /// </summary>
    public const float FruitGridTop = -200f;
    public static readonly Vector2 FruitGridSize = new(1000f, 1300f);

    /// <summary>How far the screens' background reaches past the portrait frame, so that no window shape shows the field beside it.</summary>
    public const float Overscan = 4000f;

    /// <summary>
    /// Anchors as fractions of the parent, with y running upwards: 1 is the top edge, 0 the bottom.
    /// Offsets from a top anchor are therefore negative to go down, and those from a right anchor
    /// negative to go left.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Color Cream = Color.FromBytes(0xFF, 0xF2, 0xD6);
    private static readonly Color GoldTop = Color.FromBytes(0xFF, 0xF6, 0xB0);
    private static readonly Color GoldBottom = Color.FromBytes(0xFF, 0xC8, 0x2E);

    /// <summary>
    /// Only the delegates are stored here, with no tree built yet. The card and the row are
    /// registered with a null parent, so they come out as free-standing roots that the panels then
    /// instantiate into their own lists.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + RedeemPath, BuildRedeem);
        Resources.RegisterPrefab(ResLoad.UI_PATH + RedeemPanel.CardResource, () => BuildCard(null).GameObject);
        Resources.RegisterPrefab(ResLoad.UI_PATH + FruitPath, BuildFruit);
        Resources.RegisterPrefab(ResLoad.UI_PATH + TransactionPath, BuildTransaction);
        Resources.RegisterPrefab(ResLoad.UI_PATH + TransactionPanel.RowResource, () => BuildRow(null).GameObject);
    }

    // ---- shared pieces ----

    /// <summary>A full-screen screen: a deep background that takes every click, the title bar and the back button under "root/".</summary>
    private static (RectTransform panel, RectTransform root) Screen<T>(string name, string title) where T : UIBaseElement, new()
    {
        var panel = UiFactory.Stretch(null, name);
        // The component goes on before any child exists, so it cannot look up its parts at this
        // moment; the panels do that in InitElement, once the tree is complete.
        panel.GameObject.AddComponent<T>();
        // Negative insets push each edge outwards by Overscan. The background is made before root,
        // so it is the earlier sibling and lies behind the controls instead of covering them.
        var bg = UiFactory.Stretch(panel, "bg", -Overscan, -Overscan, -Overscan, -Overscan);
        UiFactory.Image(bg, null, UiSkin.Ink).RaycastTarget = true;
        var root = UiFactory.Stretch(panel, "root");
        var header = RectTransform.Create("header", root);
        // Both anchors sit on the top edge, at its left and right ends. The width delta of 0 then
        // means the parent's full width, while the height delta is the plain height of 170.
        header.AnchorMin = TopLeft;
        header.AnchorMax = Vector2.One;
        header.Pivot = Top;
        header.SizeDelta = new Vector2(0f, HeaderHeight);
        UiSkin.Image(header, "UI/topbar_bg", UiSkin.PanelFallback);
        var t = UiFactory.Rect(root, "title_text", new Vector2(560f, 120f), new Vector2(0f, -26f), Top);
        UiSkin.Label(t, title, MenuPrefabs.TitleSize, Color.White);
        var back = UiFactory.Rect(root, PartNames.BackButton, BackButtonSize, new Vector2(32f, -24f), TopLeft);
        UiSkin.Image(back, "UI/icon_back", UiSkin.Secondary, raycast: true);
        back.GameObject.AddComponent<Button>().PressedScale = 0.92f;
        // Both are returned because some parts belong beside root, not in it: the redeem and fruit
        // screens hang their "broot" directly on the panel.
        return (panel, root);
    }

    /// <summary>A vertical scroll view with its "Viewport" (the clip) and a "Content" that grows with its rows.</summary>
    private static RectTransform ScrollList(Transform parent, string name, Vector2 size, float top, float spacing)
    {
        var view = UiFactory.Rect(parent, name, size, new Vector2(0f, top), Top);
        var viewport = UiFactory.Stretch(view, "Viewport");
        UiFactory.Image(viewport, null, Color.Clear).RaycastTarget = true; // lets a drag between rows scroll
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", viewport);
        // Anchored across the viewport's top with the pivot on that edge, so the first entry stays
        // put and added height goes downwards.
        content.AnchorMin = TopLeft;
        content.AnchorMax = Vector2.One;
        content.Pivot = Top;
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Padding = new RectOffset(0, 0, 12, 24);
        // The content's height follows its entries, which is what gives the scroll view something
        // to scroll. Three cards need 12 + 3 x 352 + 2 x 28 + 24 = 1148 and fit the 1390 of the
        // redeem list; a fourth makes it 1528, and the list scrolls.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return content;
    }

    /// <summary>
    /// A text line that starts empty and is filled in later by the component that owns it. It never
    /// wraps. With smallest above 0, a FitText is added with the range from fontSize down to
    /// smallest; at 0 the size stays fixed, as on the history row's time line.
    /// </summary>
    private static Text Line(Transform parent, string name, Vector2 size, Vector2 at, Vector2 anchor, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = true, int smallest = 0)
    {
        var rt = UiFactory.Rect(parent, name, size, at, anchor);
        var t = UiSkin.Label(rt, "", fontSize, color, align);
        t.Bold = bold;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (smallest > 0) t.GameObject.AddComponent<FitText>().Set(fontSize, smallest);
        return t;
    }

    /// <summary>
    /// A balance box. Its icon ends at 12 + 84 = 96 and the text is inset by 108 to clear it. The
    /// "0" stands until the panel's first balance refresh writes the real number.
    /// </summary>
    private static Text Counter(Transform parent, string name, string textName, string icon, Vector2 at, Color color)
    {
        var rt = UiFactory.Rect(parent, name, new Vector2(440f, 104f), at, Top);
        UiSkin.Image(rt, "UI/counter_bg", UiSkin.PanelFallback);
        var iconRt = UiFactory.Rect(rt, "icon", new Vector2(84f, 84f), new Vector2(12f, 0f), new Vector2(0f, 0.5f));
        UiSkin.Image(iconRt, icon, color);
        var text = UiFactory.Stretch(rt, textName, 108f, 6f, 24f, 6f);
        var label = UiSkin.Label(text, "0", 50, color);
        text.GameObject.AddComponent<FitText>().Set(50, 30);
        return label;
    }

    // ---- the redeem screen ----

    public static GameObject BuildRedeem()
    {
        var (panel, root) = Screen<RedeemPanel>("Redeem", "Redeem");
        // The name's spelling must stay as it is, since RedeemPanel looks up "root/histroyBtn".
        UiSkin.Button(root, "histroyBtn", new Vector2(290f, 104f), new Vector2(-32f, -34f), "UI/button_secondary", UiSkin.Secondary, "History", 40,
            "UI/icon_history", TopRight, TopRight);
        // A second "root" inside the first: RedeemPanel looks for the balance texts under
        // "root/root/".
        var counters = UiFactory.Stretch(root, "root");
        // The colours are read once, at build time; the UiSkin ones are used when no UIManager
        // exists yet.
        Counter(counters, PartNames.CoinCounter, PartNames.CoinText, "DynamicSprites/Common/coin_icon", new Vector2(-250f, -200f), UIManager.Instance?.CoinColor ?? UiSkin.Primary);
        Counter(counters, PartNames.DollarCounter, PartNames.DollarText, "DynamicSprites/Common/dollar_icon", new Vector2(250f, -200f), UIManager.Instance?.DollarColor ?? UiSkin.Green);
        var content = ScrollList(root, "ScrollView", new Vector2(ListWidth, ListHeight), ListTop, CardSpacing);
        // The template card. RedeemPanel needs it under Content by the name "CardItem"; without it
        // SetCashList shows no cards at all.
        BuildCard(content);
        var broot = UiFactory.Stretch(panel, "broot");
        var tip = UiFactory.Rect(broot, "tipText", new Vector2(960f, 150f), new Vector2(0f, 30f), Bottom);
        var tipText = UiFactory.Text(tip, "", 34, Cream, bold: false);
        // Wrapping lets the tip, whose text InitElement sets, run over several lines of its 960 x
        // 150 box.
        tipText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return panel.GameObject;
    }

    /// <summary>One card: its artwork is the button; the name, the payout, the player's balance on a chip and the price are on its left.</summary>
    public static RectTransform BuildCard(Transform? content)
    {
        var card = UiFactory.Rect(content, "CardItem", CardSize, Vector2.Zero);
        // The image must take raycasts, because it is the surface the card's button is pressed on.
        UiSkin.Image(card, "DynamicSprites/MainUI/Redeem/Card_3", UiSkin.Green, raycast: true);
        card.GameObject.AddComponent<Button>().PressedScale = 0.97f;
        card.GameObject.AddComponent<RedeemCard>();
        Line(card, "tip", new Vector2(540f, 64f), new Vector2(44f, -28f), TopLeft, 42, Color.White, smallest: 28);
        var payout = Line(card, PartNames.PayoutText, new Vector2(540f, 108f), new Vector2(40f, -92f), TopLeft, 92, Color.White, smallest: 56);
        var gradient = payout.GameObject.AddComponent<TextGradient>();
        gradient.TopColor = GoldTop;
        gradient.BottomColor = GoldBottom;
        var chip = UiFactory.Rect(card, "chip", new Vector2(420f, 80f), new Vector2(36f, 68f), BottomLeft);
        UiSkin.Image(chip, "UI/counter_bg", UiSkin.Ink.WithAlpha(0.6f), tint: Color.White.WithAlpha(0.75f));
        var icon = UiFactory.Rect(chip, "icon", new Vector2(64f, 64f), new Vector2(12f, 0f), new Vector2(0f, 0.5f));
        UiSkin.Image(icon, "DynamicSprites/Common/dollar_icon", Color.White).PreserveAspect = true;
        // Inset by 88 to clear the icon, which ends at 12 + 64 = 76.
        var money = UiFactory.Stretch(chip, "moneyText", 88f, 4f, 20f, 4f);
        var moneyText = UiSkin.Label(money, "", 40, Color.White, TextAnchor.MiddleLeft);
        moneyText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        money.GameObject.AddComponent<FitText>().Set(40, 26);
        Line(card, PartNames.PriceText, new Vector2(560f, 44f), new Vector2(46f, 18f), BottomLeft, 30, Cream, smallest: 22);
        return card;
    }

    // ---- the fruit collection ----

    public static GameObject BuildFruit()
    {
        var (panel, root) = Screen<FruitPanel>("FruitPanel", "Fruits");
        var view = UiFactory.Rect(root, "ScrollView", FruitGridSize, new Vector2(0f, FruitGridTop), Top);
        var viewport = UiFactory.Stretch(view, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        viewport.GameObject.AddComponent<FruitScrollView>();
        // Unlike the content of ScrollList, this one is stretched over the viewport and gets no
        // size fitter here.
        var content = UiFactory.Stretch(viewport, "Content");
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = FruitScrollView.Columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        // All cells are made up front. The count uses the same Columns as the grid's constraint,
        // so the cells fill exactly Rows full rows.
        for (var k = 0; k < FruitScrollView.Columns * FruitScrollView.Rows; k++) BuildFruitCell(content, k);

        var broot = UiFactory.Stretch(panel, "broot");
        var label = UiFactory.Rect(broot, "numLabel", new Vector2(520f, 80f), new Vector2(-110f, 330f), Bottom);
        UiSkin.Label(label, "Kinds collected", 44, Cream, TextAnchor.MiddleRight).Bold = false;
        // The label is right-aligned and ends at -110 + 260 = 150 from the centre; the number is
        // left-aligned from 290 - 130 = 160. The two read as one phrase, however many digits there
        // are.
        var num = UiFactory.Rect(broot, "numText", new Vector2(260f, 100f), new Vector2(290f, 320f), Bottom);
        UiSkin.Label(num, "0/25", 64, UiSkin.Primary, TextAnchor.MiddleLeft);
        UiSkin.Button(broot, "redeemBtn", new Vector2(600f, 150f), new Vector2(0f, 120f), "UI/button_green", UiSkin.Green, "Redeem",
            MenuPrefabs.ButtonTextSize, "UI/icon_gift", Bottom);
        return panel.GameObject;
    }

    /// <summary>
    /// The k-th cell, counted from 0 but named from 1, so k = 0 gives "cell1". The picture shares
    /// the background's centre and leaves a rim of (164 - 136) / 2 = 14 around it; it has no sprite
    /// yet.
    /// </summary>
    private static void BuildFruitCell(Transform content, int k)
    {
        var cell = UiFactory.Rect(content, "cell" + (k + 1), new Vector2(180f, 260f), Vector2.Zero);
        cell.GameObject.AddComponent<FruitCell>();
        var bg = UiFactory.Rect(cell, "bg", new Vector2(164f, 164f), new Vector2(0f, 34f));
        UiSkin.Image(bg, "UI/slot_cell_bg", UiSkin.PanelFill, tint: Color.White.WithAlpha(0.16f));
        var image = UiFactory.Rect(cell, "Image", new Vector2(136f, 136f), new Vector2(0f, 34f));
        UiFactory.Image(image, null, Color.White).PreserveAspect = true;
        var text = UiFactory.Rect(cell, "Text", new Vector2(176f, 60f), new Vector2(0f, -86f));
        UiSkin.Label(text, "0", 44, Color.White);
    }

    // ---- the withdrawal history ----

    public static GameObject BuildTransaction()
    {
        var (panel, root) = Screen<TransactionPanel>("Transaction", "History");
        // The space in "Scroll View" matters: TransactionPanel's path has it, while the redeem
        // screen's list is named without one.
        var content = ScrollList(root, "Scroll View", new Vector2(ListWidth, HistoryHeight), HistoryTop, RowSpacing);
        BuildRow(content);
        // Left active here. TransactionPanel shows it at each opening and hides it only when
        // records arrive, so an empty history simply leaves it in place.
        var none = UiFactory.Rect(root, "nohistory", new Vector2(800f, 420f), new Vector2(0f, 60f));
        var picture = UiFactory.Rect(none, "image", new Vector2(256f, 256f), new Vector2(0f, 70f));
        UiSkin.Image(picture, "UI/no_history", UiSkin.Muted);
        var caption = UiFactory.Rect(none, "text", new Vector2(800f, 80f), new Vector2(0f, -110f));
        var captionText = UiSkin.Label(caption, "No withdrawals to show", 44, UiSkin.Muted);
        captionText.Bold = false;
        captionText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return panel.GameObject;
    }

    /// <summary>One row: what the card was bought with, the payout and the card, the address, the time and the status.</summary>
    public static RectTransform BuildRow(Transform? content)
    {
        // Named "CardItem" like the redeem card, because that is the name TransactionPanel looks
        // for under Content.
        var row = UiFactory.Rect(content, "CardItem", RowSize, Vector2.Zero);
        row.GameObject.AddComponent<TransactionItem>();
        UiSkin.Image(row, "UI/panel_dark", UiSkin.PanelFallback);
        var icon = UiFactory.Rect(row, "icon", new Vector2(96f, 96f), new Vector2(34f, 0f), new Vector2(0f, 0.5f));
        // No sprite yet: TransactionItem.Fill picks one by what the withdrawal was paid with.
        UiFactory.Image(icon, null, Color.White).PreserveAspect = true;
        Line(row, PartNames.PayoutText, new Vector2(600f, 60f), new Vector2(154f, -26f), TopLeft, 40, Color.White, smallest: 28);
        Line(row, PartNames.InfoText, new Vector2(600f, 50f), new Vector2(154f, -92f), TopLeft, 32, Cream, bold: false, smallest: 22);
        Line(row, PartNames.TimeText, new Vector2(600f, 44f), new Vector2(154f, -146f), TopLeft, 28, UiSkin.Muted, bold: false);
        var status = UiFactory.Rect(row, PartNames.StatusText, new Vector2(210f, 70f), new Vector2(-28f, 0f), new Vector2(1f, 0.5f));
        var statusText = UiSkin.Label(status, "", 38, UiSkin.Primary, TextAnchor.MiddleRight);
        statusText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        status.GameObject.AddComponent<FitText>().Set(38, 24);
        return row;
    }
}
