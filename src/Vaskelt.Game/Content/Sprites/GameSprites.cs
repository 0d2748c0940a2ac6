/*
 * Draws the interface's pictures from shapes in code, so no image files are read here. Definitions
 * pairs identifiers with a SpritePainter that holds the drawing and with a nine-slice border;
 * BuildInSteps renders those painters one by one into a caller's list, and Build runs it in one
 * go. The private methods below each return a fresh painter. Coordinates are design pixels with
 * the origin at the top left and Y pointing down, and a later shape covers an earlier one, so the
 * order of the calls in a drawing matters.
 */
using System.Diagnostics;
using System.Numerics;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using Content.VehicleTemplates;
using Sources.AI;
using static Content.Sprites.SpritePalette;
using Rect = Vaskelt.Engine.Rendering.Rect;

namespace Content.Sprites;

/// <summary>
/// Every picture of the interface, painted at start-up: rounded panels and buttons (nine-sliced), icons,
/// booster icons, the radio tower, a small painted scene per location and a picture per mega-vehicle.
/// </summary>
public static class GameSprites
{
    /// <summary>
    /// The panel drawings derive their insets and radii from these two sizes, and PanelBorder
    /// follows the radius. The icons and pictures use fixed coordinates made for 96 by 96 and 192
    /// by 120, so changing IconSize or the picture size alone moves the canvas edge but not the
    /// shapes.
    /// </summary>
    public const int PanelSize = 96;
    public const float PanelRadius = 26f;
    public const int IconSize = 96;
    public const int PictureWidth = 192, PictureHeight = 120;

    /// <summary>
    /// These names serve twice: as the end of the "location_" identifiers and as the case labels in
    /// Location. A name added here without a case there gets the Jurassic picture, with no error.
    /// </summary>
    public static readonly string[] LocationNames = ["Desert", "City", "Forest", "Highway", "RaceCircuit", "Moon", "Warzone", "Jurassic"];
    /// <summary>
    /// Read from the vehicle table when this class is first initialised. Definitions walks the
    /// table itself, so the "mega_" identifiers follow the same rows in the same order.
    /// </summary>
    public static readonly string[] MegaVehicleNames = [.. VehicleModelTable.Mega.Select(r => r.Name)];
    /// <summary>
    /// As with the locations, each name ends a "booster_" identifier and picks the drawing in
    /// Booster. "Cascade" has no case of its own there and is drawn by the default branches.
    /// </summary>
    public static readonly string[] BoosterNames = ["Reward", "Speed", "Durability", "Cars", "Experience", "BoostTime", "DestroyReward", "Cascade"];

    /// <summary>Time the last <see cref="Build"/> took.</summary>
    public static TimeSpan LastBuildTime { get; private set; }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Paints every sprite with <paramref name="backend"/>, in a fixed order, named by identifier.</summary>
    public static List<Sprite> Build(IRenderBackend backend)
    {
        var list = new List<Sprite>();
        // The iterator does nothing until it is enumerated, so the empty loop is what paints. With
        // int.MaxValue as the step the count never reaches the limit, nothing is yielded, and the
        // first move runs to the end.
        foreach (var _ in BuildInSteps(backend, list, int.MaxValue)) { }
        return list;
    }

    /// <summary>
    /// Paints every sprite into <paramref name="into"/> as <see cref="Build"/> does, stopping after each
    /// <paramref name="perStep"/> sprites so a loading screen can draw a frame in between.
    /// </summary>
    public static IEnumerable<int> BuildInSteps(IRenderBackend backend, List<Sprite> into, int perStep)
    {
        // As this is an iterator, the clock starts at the caller's first move, not at the call to
        // BuildInSteps.
        var clock = Stopwatch.StartNew();
        var definitions = Definitions();
        // Sums the painting time of the finished steps, leaving out the time the caller spends
        // between them.
        var painting = TimeSpan.Zero;
        int inStep = 0;
        foreach (var (id, painter, border) in definitions)
        {
            into.Add(painter.Build(backend, id, border));
            // With a step of 8 the method pauses after sprites 8, 16, 24 and so on, and a shorter
            // last group ends without a pause. A step of 1 or less pauses after each sprite.
            if (++inStep < perStep) continue;
            inStep = 0;
            // The elapsed time must be banked before the yield and the clock restarted after it,
            // or the frames drawn by the caller in between would count as painting time.
            painting += clock.Elapsed;
            // The value is the size of the caller's list, so sprites that were in it beforehand
            // are counted too.
            yield return into.Count;
            clock.Restart();
        }
        // Reached when the enumeration runs to its end. If the caller stops early, LastBuildTime
        // keeps the value of the last complete run.
        LastBuildTime = painting + clock.Elapsed;
        Log.Info($"Interface sprites: {into.Count} painted in {LastBuildTime.TotalMilliseconds:0} ms.");
    }

    /// <summary>Every sprite's identifier, drawing and nine-slice border (design pixels), not yet rendered.</summary>
    public static List<(string Id, SpritePainter Painter, float Border)> Definitions()
    {
        // The 96 is a starting capacity, not a limit; the list grows if the tables get longer.
        var list = new List<(string, SpritePainter, float)>(96);
        // A border of 0 is for sprites shown whole; a positive one marks the strip along each edge
        // that nine-slicing keeps unstretched. The function is also handed to
        // SettingsSprites.AddAll, so those sprites land in this same list.
        void Add(string id, SpritePainter p, float border = 0f) => list.Add((id, p, border));

        // Panels and buttons, nine-sliced.
        Add("panel_green", Panel(Green), PanelBorder);
        Add("panel_purple", Panel(Purple), PanelBorder);
        Add("panel_orange", Panel(Orange), PanelBorder);
        Add("panel_grey", Panel(Grey), PanelBorder);
        Add("panel_blue", Panel(Blue), PanelBorder);
        Add("panel_red", Panel(Red), PanelBorder);
        Add("panel_gold", Panel(Gold), PanelBorder);
        Add("panel_dark", Panel(Dark, gloss: 0.08f), PanelBorder);
        Add("panel_light", Panel(Light, gloss: 0f), PanelBorder);
        Add("window", Window(), PanelBorder);
        // Some drawings appear under several identifiers, here the same green panel as
        // "panel_green". Each call makes its own painter, so one of them can be restyled without
        // touching the others.
        Add("button_green", Panel(Green), PanelBorder);
        Add("button_purple", Panel(Purple), PanelBorder);
        Add("LocationUpgrade_green", Panel(Green), PanelBorder);
        Add("LocationUpgrade_grey", Panel(Grey), PanelBorder);
        Add("LocationUpgrade_orange", Panel(Orange), PanelBorder);
        Add("ChallengeButtonBackground_active", Panel(Red), PanelBorder);
        Add("ChallengeButtonBackground_inactive", Panel(Grey), PanelBorder);
        Add("ChallengeTimerBackground_active", Pill(Dark.Top, Dark.Bottom, Gold.Bottom), PillBorder);
        Add("ChallengeTimerBackground_inactive", Pill(Grey.Bottom, Grey.Rim, Grey.Rim), PillBorder);
        Add("CollectionTabButton_active", Tab(Blue), PanelBorder);
        Add("CollectionTabButton_inactive", Tab(Dark), PanelBorder);
        Add("cascade_button_active", Panel(Gold), PanelBorder);
        Add("cascade_button_inactive", Panel(Dark), PanelBorder);
        // Discs take no border: they have no straight middle section that could be stretched
        // without turning the circle into something else.
        Add("cascade_button_fill_active", Disc(Orange.Top, Orange.Bottom, Orange.Rim));
        Add("cascade_button_fill_inactive", Disc(Grey.Top, Grey.Bottom, Grey.Rim));
        Add("cascade_button_icon", CascadeIcon());
        Add("levelUp_fillbar_locked", Pill(Grey.Top, Grey.Bottom, Grey.Rim), PillBorder);
        Add("levelUp_fillbar_unlocked", Pill(Green.Top, Green.Bottom, Green.Rim), PillBorder);
        Add("bar_back", Pill(Color.FromHex("#131A36"), Color.FromHex("#222C52"), Color.FromHex("#0A0F22")), PillBorder);
        Add("bar_fill_blue", Pill(Blue.Top, Blue.Bottom, Blue.Rim), PillBorder);
        Add("BoxesHudAmount_red", Disc(Red.Top, Red.Bottom, White));
        Add("BoxesHudAmount_orange", Disc(Orange.Top, Orange.Bottom, White));
        Add("LocationButtonBorder_current", Frame(Green), PanelBorder);
        Add("LocationButtonBorder_gold", Frame(Gold), PanelBorder);
        Add("LocationButtonBorder_grey", Frame(Grey), PanelBorder);
        Add("LocationButton_comingSoon", ComingSoon());

        // Icons.
        Add("icon_coin", Coin());
        Add("icon_star_full", StarIcon(true));
        Add("icon_star_empty", StarIcon(false));
        Add("icon_lock", Lock());
        Add("icon_video", Video());
        Add("icon_gift", Gift());
        Add("icon_clock", Clock(Blue.Bottom));
        // The active and inactive timer clocks differ from each other and from "icon_clock" in the
        // rim colour alone, so swapping them does not shift the picture.
        Add("ChallengeTimerImage_active", Clock(Red.Bottom));
        Add("ChallengeTimerImage_inactive", Clock(Grey.Rim));
        Add("icon_arrow_up", Arrow(0));
        Add("icon_arrow_right", Arrow(1));
        // Direction 3 is left. Direction 2, down, is supported by Arrow but not registered here.
        Add("icon_arrow_left", Arrow(3));
        Add("icon_close", Close());
        Add("icon_check", Check());
        Add("icon_gear", Gear());
        Add("icon_camera", CameraIcon());
        Add("icon_trophy", Trophy());
        Add("icon_radio_tower", RadioTower());
        Add("push_icon_small", PushSmall());
        Add(TutorialFingerSprite, TutorialHand(down: false));
        Add(TutorialFingerDownSprite, TutorialHand(down: true));
        Add("push_icon_big", PushBig());
        SettingsSprites.AddAll(Add);
        foreach (var b in BoosterNames) Add("booster_" + b, Booster(b));
        // ChallengeKindsBuilder looks these up as "challenge_" plus the ChallengeType value's
        // name, so the names must match the enum: the bomb kind is "Bomb" here, although its text
        // keys say "Boom".
        foreach (var c in ChallengeNames) Add("challenge_" + c, Challenge(c));
        foreach (var l in LocationNames) Add("location_" + l, Location(l));
        // The identifier uses the row's name while the drawing is chosen by its type, so a renamed
        // row changes its identifier and keeps its picture.
        foreach (var row in VehicleModelTable.Mega) Add("mega_" + row.Name, MegaVehicle(row.MegaType));
        return list;
    }

    /// <summary>
    /// Comes to 34, more than the outer corner radius of 28, so the rounded corners lie wholly in
    /// the unstretched part. Of a 96-pixel panel, 96 - 2 * 34 = 28 pixels are left in the middle to
    /// stretch.
    /// </summary>
    private const float PanelBorder = PanelRadius + 8f;
    /// <summary>
    /// A pill is 48 wide with a radius of 24, so its two ends meet in the middle. A border of 23
    /// leaves a 2-pixel strip to stretch, where the outline is almost flat, and the pill grows into
    /// a capsule.
    /// </summary>
    private const float PillBorder = 23f;

    // ---- panels ----

    /// <summary>A friendly button: dark rim with a deeper lip at the bottom, a gradient body and a soft gloss.</summary>
    private static SpritePainter Panel(ButtonColors c, float gloss = 0.28f)
    {
        var p = new SpritePainter(PanelSize, PanelSize);
        float s = PanelSize;
        p.RoundedRect(new Rect(0, 0, s, s), PanelRadius + 2, c.Rim);
        // The body starts 3 pixels in but is 10 shorter than the rim, so it ends at 89 of 96 and
        // leaves a lip of 7 at the bottom against 3 on the other sides. Its radius of 25 is the
        // rim's 28 less the inset of 3, which keeps the top corners even.
        p.RoundedRect(new Rect(3, 3, s - 6, s - 10), PanelRadius - 1, c.Top, c.Bottom);
        // The gloss fades to a quarter of its strength on the way down, for example from 0.28 to
        // 0.07. A gloss of 0, as on the light panel, leaves the layer out.
        if (gloss > 0) p.RoundedRect(new Rect(9, 7, s - 18, s * 0.34f), PanelRadius - 9, White.WithAlpha(gloss), White.WithAlpha(gloss * 0.25f));
        return p;
    }

    private static SpritePainter Window()
    {
        var p = new SpritePainter(PanelSize, PanelSize);
        float s = PanelSize;
        // Three nested plates with insets of 0, 4 and 10 and radii of 28, 24 and 18: each radius
        // is 28 less its inset, so the bands keep an even width around the corners. Keep that
        // relation when changing an inset.
        p.RoundedRect(new Rect(0, 0, s, s), PanelRadius + 2, Color.FromHex("#0F1733"));
        p.RoundedRect(new Rect(4, 4, s - 8, s - 8), PanelRadius - 2, Color.FromHex("#3B5BA8"), Color.FromHex("#243A78"));
        p.RoundedRect(new Rect(10, 10, s - 20, s - 20), PanelRadius - 8, Color.FromHex("#EEF3FF"), Color.FromHex("#CFDBF5"));
        return p;
    }

    private static SpritePainter Tab(ButtonColors c)
    {
        var p = new SpritePainter(PanelSize, PanelSize);
        float s = PanelSize;
        p.RoundedRect(new Rect(0, 0, s, s), PanelRadius + 2, c.Rim);
        // Unlike in Panel, the body is inset by 3 on all four sides, so a tab has no deeper lip at
        // the bottom, and it gets no gloss.
        p.RoundedRect(new Rect(3, 3, s - 6, s - 6), PanelRadius - 1, c.Top, c.Bottom);
        return p;
    }

    private static SpritePainter Pill(Color top, Color bottom, Color rim)
    {
        var p = new SpritePainter(48, 48);
        // A radius of half the size makes the unstretched pill a circle. The body repeats this 3
        // pixels further in: 42 wide with a radius of 21.
        p.RoundedRect(new Rect(0, 0, 48, 48), 24, rim);
        p.RoundedRect(new Rect(3, 3, 42, 42), 21, top, bottom);
        p.RoundedRect(new Rect(8, 6, 32, 12), 6, White.WithAlpha(0.22f));
        return p;
    }

    private static SpritePainter Disc(Color top, Color bottom, Color rim)
    {
        var p = new SpritePainter(64, 64);
        // The rim is a full circle of radius 32 with the body of 28 painted over it, so 4 pixels
        // of it remain as a ring. The callers use that for a coloured or a white edge.
        p.Circle(V(32, 32), 32, rim);
        p.Circle(V(32, 32), 28, top, bottom);
        p.Ellipse(V(32, 20), 17, 9, White.WithAlpha(0.25f));
        return p;
    }

    private static SpritePainter Frame(ButtonColors c)
    {
        var p = new SpritePainter(PanelSize, PanelSize);
        float s = PanelSize;
        // Strokes alone are drawn, so the middle stays open for the picture behind it. The dark
        // stroke covers 0 to 12 from the edge and the coloured one 2 to 10, which leaves a dark
        // line of 2 on both sides of the colour.
        p.RoundedFrame(new Rect(0, 0, s, s), PanelRadius + 2, 12, c.Rim);
        p.RoundedFrame(new Rect(2, 2, s - 4, s - 4), PanelRadius, 8, c.Top, c.Bottom);
        return p;
    }

    // ---- icons ----

    private static SpritePainter Coin()
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = V(48, 48);
        // The rim circle sits 3 lower and is a little larger than the face. It spans 7 to 95
        // vertically against the face's 6 to 90, so it shows as the coin's thickness, 5 pixels
        // below and none at the top.
        p.Circle(c + V(0, 3), 44, CoinRim);
        p.Circle(c, 42, CoinTop, CoinBottom);
        p.Ring(c, 30, 34, CoinRim.WithAlpha(0.55f));
        p.Star(c, 20, 9, 5, White, Color.FromHex("#FFF2B0"));
        p.Ellipse(V(34, 28), 12, 6, White.WithAlpha(0.45f));
        return p;
    }

    private static SpritePainter StarIcon(bool full)
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = V(48, 52);
        // Both states share this outline star and its centre, so switching a star from empty to
        // full changes the colours without making it jump. The small highlight belongs to the full
        // one.
        p.Star(c, 46, 22, 5, full ? CoinRim : Color.FromHex("#2A3258"));
        if (full) p.Star(c + V(0, -1), 39, 18, 5, CoinTop, CoinBottom).Star(c + V(-4, -8), 14, 6, 5, White.WithAlpha(0.5f));
        else p.Star(c + V(0, -1), 38, 18, 5, Color.FromHex("#6B7598"), Color.FromHex("#4A5478"));
        return p;
    }

    private static SpritePainter Lock()
    {
        var p = new SpritePainter(IconSize, IconSize);
        // With Y pointing down, the angles from pi to two pi are the upper half of the circle,
        // which makes the shackle's bow.
        p.Arc(V(48, 40), 16, 27, MathF.PI, MathF.Tau, Ink);
        // The legs continue the bow's ends: its radii of 16 and 27 around x 48 give 21 to 32 on
        // the left and 64 to 75 on the right, hence two rectangles 11 wide. The lighter pair below
        // follows the radii 19 and 24 in the same way.
        p.Rect(new Rect(21, 38, 11, 8), Ink).Rect(new Rect(64, 38, 11, 8), Ink);
        p.Arc(V(48, 40), 19, 24, MathF.PI, MathF.Tau, Color.FromHex("#C9D1E0"));
        p.Rect(new Rect(24, 38, 5, 8), Color.FromHex("#C9D1E0")).Rect(new Rect(67, 38, 5, 8), Color.FromHex("#C9D1E0"));
        // The body starts at 42 while the legs reach down to 46, so it has to be painted after
        // them to hide their ends.
        p.RoundedRect(new Rect(14, 42, 68, 50), 12, Ink);
        p.RoundedRect(new Rect(18, 45, 60, 43), 9, Gold.Top, Gold.Bottom);
        p.Circle(V(48, 62), 7, Ink).Rect(new Rect(45, 62, 6, 14), Ink);
        return p;
    }

    private static SpritePainter Video()
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.RoundedRect(new Rect(4, 14, 88, 68), 16, Ink);
        p.RoundedRect(new Rect(8, 18, 80, 60), 12, Color.FromHex("#FF6B5E"), Color.FromHex("#D92C3A"));
        // The dark triangle first and a smaller white one over it give the play sign its outline;
        // many of the icons get their outlines this way.
        p.Polygon(Ink, V(40, 32), V(66, 48), V(40, 64));
        p.Polygon(White, V(42, 35), V(62, 48), V(42, 61));
        return p;
    }

    private static SpritePainter Gift()
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.RoundedRect(new Rect(12, 40, 72, 52), 8, Ink);
        p.RoundedRect(new Rect(16, 44, 64, 44), 6, Purple.Top, Purple.Bottom);
        p.RoundedRect(new Rect(6, 28, 84, 22), 7, Ink);
        p.RoundedRect(new Rect(10, 31, 76, 16), 5, Color.FromHex("#D8A8FF"), Purple.Top);
        // The ribbon runs from 30 to 88, across both the lid and the box, so it comes after them.
        // The bow's loops and knot then cover its upper end.
        p.Rect(new Rect(42, 30, 12, 58), Gold.Top, Gold.Bottom);
        p.Ellipse(V(36, 22), 13, 9, Gold.Bottom).Ellipse(V(60, 22), 13, 9, Gold.Bottom);
        p.Ellipse(V(36, 22), 8, 5, Gold.Top).Ellipse(V(60, 22), 8, 5, Gold.Top);
        p.Circle(V(48, 28), 7, Gold.Rim);
        return p;
    }

    private static SpritePainter Clock(Color rim)
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = V(48, 50);
        p.RoundedRect(new Rect(40, 2, 16, 10), 3, rim);
        p.Circle(c, 42, rim);
        p.Circle(c, 35, White, Color.FromHex("#DCE4F2"));
        // The ticks are 30 degrees apart, starting at the right, at three o'clock. Every third one
        // falls on 0, 90, 180 or 270 degrees and is drawn twice as thick to mark the quarters.
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(c + d * 27, c + d * 31, i % 3 == 0 ? 4 : 2, Ink);
        }
        // The hands are fixed offsets from the centre: one straight up to twelve, the other a
        // little below three o'clock. The hub is last so that it covers the point where they meet.
        p.Line(c, c + V(0, -22), 5, Ink).Line(c, c + V(15, 6), 5, Ink).Circle(c, 5, rim);
        return p;
    }

    /// <summary>A chunky arrow; direction 0 up, 1 right, 2 down, 3 left.</summary>
    private static SpritePainter Arrow(int direction)
    {
        var p = new SpritePainter(IconSize, IconSize);
        // Turns a point of the upward arrow about the centre (48, 48) by a quarter turn clockwise
        // per direction. The tip (48, 4) is (0, -44) from the centre; one turn makes that (44, 0),
        // so the right arrow's tip is at (92, 48), and three turns put it at (4, 48) on the left.
        Vector2 R(float x, float y)
        {
            var v = new Vector2(x - 48, y - 48);
            for (int i = 0; i < direction; i++) v = new Vector2(-v.Y, v.X);
            return v + new Vector2(48, 48);
        }
        p.Polygon(Green.Rim, R(48, 4), R(92, 50), R(66, 50), R(66, 92), R(30, 92), R(30, 50), R(4, 50));
        p.Polygon(Green.Rim, R(48, 4), R(92, 50), R(4, 50));
        p.Polygon(Green.Top, R(48, 11), R(82, 45), R(14, 45));
        // A rectangle cannot be turned like a polygon, so two opposite corners are turned and
        // Bounds rebuilds the shaft from them. This holds for quarter turns, after which its sides
        // are still level and upright.
        p.Rect(Bounds(R(35, 44), R(61, 87)), Green.Bottom);
        p.Polygon(White.WithAlpha(0.3f), R(48, 15), R(62, 30), R(34, 30));
        return p;
    }

    /// <summary>
    /// Takes the corners in any order. For the right arrow, (35, 44) and (61, 87) turn into (52,
    /// 35) and (9, 61), where the first has the larger X; the result is still the rectangle from
    /// (9, 35) to (52, 61).
    /// </summary>
    private static Rect Bounds(Vector2 a, Vector2 b) => Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));

    private static SpritePainter Close()
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.Circle(V(48, 48), 46, Red.Rim);
        // The face is smaller than the rim and 2 higher, which leaves 3 pixels of rim above and 7
        // below, the same lip as on Panel. Check uses the same two circles.
        p.Circle(V(48, 46), 41, Red.Top, Red.Bottom);
        p.Line(V(31, 29), V(65, 63), 14, White).Line(V(65, 29), V(31, 63), 14, White);
        return p;
    }

    private static SpritePainter Check()
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.Circle(V(48, 48), 46, Green.Rim);
        p.Circle(V(48, 46), 41, Green.Top, Green.Bottom);
        p.Polyline(14, White, V(27, 48), V(42, 62), V(70, 32));
        return p;
    }

    private static SpritePainter Gear()
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = V(48, 48);
        // Eight teeth 45 degrees apart. For each, d points outwards and n along the rim, so a
        // tooth is a trapezium narrowing from 22 wide at radius 30 to 16 at radius 46.
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * i / 8;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            // At the root a tooth spreads about 20 degrees to either side, less than the 22.5
            // available, so its dark shape does not run over the tooth before it.
            p.Polygon(Ink, c + d * 30 + n * 11, c + d * 46 + n * 8, c + d * 46 - n * 8, c + d * 30 - n * 11);
            p.Polygon(Color.FromHex("#AEB8CC"), c + d * 30 + n * 8, c + d * 42 + n * 5, c + d * 42 - n * 5, c + d * 30 - n * 8);
        }
        // Painted after the teeth: the dark disc of 34 covers their roots at radius 30. The
        // smaller circles then leave a dark ring and a hub.
        p.Circle(c, 34, Ink).Circle(c, 30, Color.FromHex("#D5DCEA"), Color.FromHex("#96A2BA")).Circle(c, 13, Ink).Circle(c, 9, Blue.Bottom);
        return p;
    }

    private static SpritePainter CameraIcon()
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.RoundedRect(new Rect(30, 14, 36, 20), 6, Ink);
        p.RoundedRect(new Rect(4, 24, 88, 62), 14, Ink);
        p.RoundedRect(new Rect(8, 28, 80, 54), 11, Color.FromHex("#5A6A94"), Color.FromHex("#38466E"));
        p.Circle(V(48, 55), 22, Ink).Circle(V(48, 55), 17, Blue.Top, Blue.Rim).Circle(V(42, 49), 5, White.WithAlpha(0.7f));
        p.Circle(V(76, 38), 4, Gold.Top);
        return p;
    }

    private static SpritePainter Trophy()
    {
        var p = new SpritePainter(IconSize, IconSize);
        // The handles are full rings; the cup is painted over their inner parts so that they look
        // attached to its sides.
        p.Ring(V(20, 34), 8, 15, CoinRim).Ring(V(76, 34), 8, 15, CoinRim);
        p.Polygon(CoinRim, V(18, 10), V(78, 10), V(70, 50), V(48, 62), V(26, 50));
        p.Polygon(CoinTop, V(23, 14), V(73, 14), V(66, 47), V(48, 57), V(30, 47));
        p.Rect(new Rect(42, 56, 12, 16), CoinBottom);
        p.RoundedRect(new Rect(24, 72, 48, 18), 5, Ink).RoundedRect(new Rect(28, 75, 40, 12), 3, Color.FromHex("#8A5A2B"));
        p.Star(V(48, 32), 12, 5, 5, White.WithAlpha(0.8f));
        return p;
    }

    private static SpritePainter RadioTower()
    {
        var p = new SpritePainter(IconSize, IconSize);
        var top = V(48, 22);
        p.Polyline(7, Ink, V(22, 92), top, V(74, 92)).Polyline(4, Ink, V(30, 70), V(66, 70)).Polyline(4, Ink, V(36, 50), V(60, 50));
        // The red legs repeat the dark ones at 4 instead of 7 wide, which leaves an outline of
        // about 1.5 on each side. The pale line is a diagonal brace from the upper rung to the
        // lower one.
        p.Polyline(4, Red.Bottom, V(22, 92), top, V(74, 92)).Polyline(3, Color.FromHex("#E8ECF5"), V(36, 50), V(66, 70));
        p.Circle(top, 9, Ink).Circle(top, 6, Red.Top);
        // Negative angles point upwards here, so the two arcs spread above the beacon like radio
        // waves.
        p.Arc(top, 16, 21, -MathF.PI * 0.8f, -MathF.PI * 0.2f, Blue.Bottom).Arc(top, 26, 31, -MathF.PI * 0.78f, -MathF.PI * 0.22f, Blue.Top);
        return p;
    }

    private static SpritePainter PushSmall()
    {
        var p = new SpritePainter(IconSize, IconSize);
        // Notification bars tint small icons themselves: a white silhouette.
        p.Ring(V(48, 48), 32, 42, White);
        p.Star(V(48, 48), 24, 11, 5, White);
        return p;
    }

    /// <summary>The tutorial's hand, the index finger pointing up; its tip is at <see cref="TutorialFingerTip"/>.</summary>
    public const string TutorialFingerSprite = "tutorial_finger";
    /// <summary>The same hand upside down, for targets low on the screen; its tip is at <see cref="TutorialFingerDownTip"/>.</summary>
    public const string TutorialFingerDownSprite = "tutorial_finger_down";
    /// <summary>
    /// A fraction of the sprite's width and height from its top left, about (0.40, 0.03), so it
    /// holds at any display size. It goes with the finger drawn at x 38 in TutorialHand: move the
    /// finger and both tips must move too.
    /// </summary>
    public static readonly Vector2 TutorialFingerTip = new(38f / IconSize, 3f / IconSize);
    /// <summary>
    /// The mirrored height, 1 - 3 / 96, about 0.97. X is the same because the hand is flipped
    /// vertically and not turned round.
    /// </summary>
    public static readonly Vector2 TutorialFingerDownTip = new(38f / IconSize, 1f - 3f / IconSize);

    private static SpritePainter TutorialHand(bool down)
    {
        var p = new SpritePainter(IconSize, IconSize);
        float s = IconSize;
        // Drawn pointing up; upside down every height is mirrored.
        Vector2 P(float x, float y) => down ? V(x, s - y) : V(x, y);
        // A rectangle is given by its top left corner, so mirroring has to take off its height as
        // well. The palm's rim, at 37 with a height of 46, covers 37 to 83; upside down it starts
        // at 96 - 37 - 46 = 13 and covers 13 to 59.
        Rect R(float x, float y, float w, float h) => down ? new Rect(x, s - y - h, w, h) : new Rect(x, y, w, h);
        var rim = Color.FromHex("#1B2340");
        var light = Color.FromHex("#FFE1C2");
        var shade = Color.FromHex("#F0B184");
        // The dark rim first, a little larger than every part, then the parts over it.
        p.Line(P(38, 12), P(38, 50), 23, rim);
        // The rim shapes are 4 pixels larger on each side than the parts they belong to. They come
        // first as a group, so no rim cuts across a neighbouring part.
        p.RoundedRect(R(23, 37, 56, 46), 15, rim);
        p.Line(P(30, 64), P(19, 50), 19, rim);
        p.RoundedRect(R(27, 75, 48, 21), 7, rim);
        p.Line(P(38, 12), P(38, 50), 15, light);
        // The gradient runs from top to bottom whichever way the hand points, so its colours are
        // swapped for the mirrored one to keep the light end next to the finger.
        p.RoundedRect(R(27, 41, 48, 38), 12, down ? shade : light, down ? light : shade);
        p.Line(P(30, 63), P(20, 51), 11, light);
        // Curled fingers.
        p.Circle(P(52, 47), 8, shade).Circle(P(52, 46), 6.5f, light);
        // Each curled finger is a shaded circle with a smaller light one set 1 pixel towards the
        // fingertip. Passing both through P mirrors the shading with the hand.
        p.Circle(P(62, 49), 8, shade).Circle(P(62, 48), 6.5f, light);
        p.Circle(P(70, 53), 7, shade).Circle(P(70, 52), 5.5f, light);
        p.Line(P(34, 18), P(34, 34), 3, White.WithAlpha(0.55f));
        p.RoundedRect(R(31, 79, 40, 13), 4, Blue.Top, Blue.Bottom);
        return p;
    }

    private static SpritePainter PushBig()
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.RoundedRect(new Rect(0, 0, 96, 96), 22, Blue.Top, Blue.Rim);
        p.Circle(V(48, 50), 30, CoinRim).Circle(V(48, 48), 28, CoinTop, CoinBottom).Star(V(48, 48), 14, 6, 5, White);
        return p;
    }

    // ---- boosters ----

    /// <summary>The pictures of the challenge kinds, by <c>ChallengeType</c> name.</summary>
    public static readonly string[] ChallengeNames = ["Zombie", "Race", "Bomb", "Towers"];

    private static SpritePainter Challenge(string kind)
    {
        var p = new SpritePainter(IconSize, IconSize);
        // "Towers" has no case here or in the switch below: red and the turret are the defaults,
        // and an unknown kind would get them as well.
        var bg = kind switch { "Zombie" => Green, "Race" => Blue, "Bomb" => Orange, _ => Red };
        // The shared badge: a rim of radius 46 with a face of 42 set 2 higher, then a gloss. The
        // kind's symbol goes on top.
        p.Circle(V(48, 50), 46, bg.Rim).Circle(V(48, 48), 42, bg.Top, bg.Bottom).Ellipse(V(48, 28), 28, 14, White.WithAlpha(0.22f));
        switch (kind)
        {
            case "Zombie":
                // A grey-green head with hollow eyes and a crooked mouth.
                p.Circle(V(48, 50), 26, Ink).Circle(V(48, 49), 22, Color.FromHex("#A8C48A"), Color.FromHex("#7E9E66"));
                p.Circle(V(39, 44), 6, Ink).Circle(V(57, 44), 6, Ink).Circle(V(39, 44), 2, Red.Top).Circle(V(57, 44), 2, Red.Top);
                p.Polyline(4, Ink, V(36, 60), V(42, 57), V(48, 61), V(54, 57), V(60, 60));
                break;
            case "Race":
                // A chequered flag on its pole.
                p.Line(V(28, 20), V(28, 82), 6, Ink);
                p.Rect(new Rect(30, 22, 42, 30), Ink);
                // Squares where x + y is even are white, 6 of the 12. Each is 1 smaller than its
                // pitch of 10 by 9, so the dark cloth shows as thin lines between them.
                for (int y = 0; y < 3; y++)
                    for (int x = 0; x < 4; x++)
                        if ((x + y) % 2 == 0) p.Rect(new Rect(32 + x * 10, 24 + y * 9, 9, 8), White);
                break;
            case "Bomb":
                // A blast.
                p.Star(V(48, 50), 34, 16, 9, Ink).Star(V(48, 50), 29, 13, 9, Gold.Top, Red.Top).Circle(V(48, 50), 9, White);
                break;
            default:
                // A turret on its base with a rocket.
                p.RoundedRect(new Rect(30, 62, 36, 18), 4, Ink).RoundedRect(new Rect(34, 44, 28, 22), 5, Ink);
                p.RoundedRect(new Rect(33, 64, 30, 13), 3, Grey.Top, Grey.Bottom).RoundedRect(new Rect(37, 47, 22, 17), 4, Grey.Top, Grey.Bottom);
                p.Line(V(50, 50), V(74, 30), 7, Ink).Line(V(50, 50), V(72, 32), 3, Grey.Top);
                p.Circle(V(78, 24), 5, Gold.Top);
                break;
        }
        return p;
    }

    private static SpritePainter Booster(string kind)
    {
        var p = new SpritePainter(IconSize, IconSize);
        // The rim is chosen apart from the face because the default, used by "Cascade", puts a
        // gold rim around purple; the named cases take the rim of their own colour.
        var (bg, rim) = kind switch
        {
            "Reward" => (Gold, Gold.Rim), "Speed" => (Blue, Blue.Rim), "Durability" => (Grey, Grey.Rim),
            "Cars" => (Green, Green.Rim), "Experience" => (Purple, Purple.Rim), "BoostTime" => (Orange, Orange.Rim),
            "DestroyReward" => (Red, Red.Rim), _ => (Purple, Gold.Rim),
        };
        p.Circle(V(48, 50), 46, rim).Circle(V(48, 48), 42, bg.Top, bg.Bottom).Ellipse(V(48, 28), 28, 14, White.WithAlpha(0.22f));
        switch (kind)
        {
            case "Reward":
                p.Circle(V(48, 50), 24, CoinRim).Circle(V(48, 48), 22, CoinTop, CoinBottom).Star(V(48, 48), 11, 5, 5, White);
                break;
            case "Speed":
                p.Polygon(Ink, V(54, 14), V(26, 54), V(46, 54), V(40, 84), V(72, 40), V(52, 40), V(60, 14));
                p.Polygon(Gold.Top, V(54, 20), V(32, 50), V(50, 50), V(45, 74), V(66, 44), V(47, 44), V(56, 20));
                break;
            case "Durability":
                p.Polygon(Ink, V(48, 14), V(78, 24), V(74, 58), V(48, 84), V(22, 58), V(18, 24));
                p.Polygon(Blue.Top, V(48, 20), V(72, 28), V(69, 56), V(48, 77), V(27, 56), V(24, 28));
                p.Polyline(7, White, V(36, 48), V(45, 57), V(61, 38));
                break;
            case "Cars":
                // The car is shared code, drawn at full scale; the plus sign in the corner is
                // painted over it.
                SmallCar(p, V(48, 54), 1f, Red.Bottom);
                p.Circle(V(70, 28), 11, Ink).Line(V(64, 28), V(76, 28), 4, White).Line(V(70, 22), V(70, 34), 4, White);
                break;
            case "Experience":
                p.Star(V(48, 50), 30, 14, 5, Ink).Star(V(48, 50), 25, 11, 5, Color.FromHex("#8EF0FF"), Blue.Top);
                p.Polygon(White, V(45, 40), V(52, 40), V(50, 46), V(56, 46), V(44, 62), V(47, 50), V(41, 50));
                break;
            case "BoostTime":
                p.Circle(V(48, 52), 26, Ink).Circle(V(48, 52), 21, White);
                p.Line(V(48, 52), V(48, 38), 5, Ink).Line(V(48, 52), V(58, 56), 5, Ink);
                p.Polygon(Gold.Top, V(66, 18), V(58, 34), V(66, 34), V(60, 48), V(76, 28), V(68, 28), V(74, 18));
                break;
            case "DestroyReward":
                p.Star(V(48, 52), 32, 16, 8, Ink).Star(V(48, 52), 27, 13, 8, Orange.Top, Red.Bottom);
                p.Circle(V(48, 52), 10, Gold.Top);
                break;
            default:
                for (int i = 0; i < 4; i++)
                    p.RoundedRect(new Rect(22 + i * 14, 70 - i * 12, 12, 12 + i * 12), 3, i < 3 ? Gold.Top : White);
                p.Polygon(Ink, V(20, 30), V(44, 16), V(42, 26), V(60, 22));
                break;
        }
        return p;
    }

    /// <summary>Rising coin columns under an arrow, with no badge behind them: tinted black it still reads as a shape.</summary>
    private static SpritePainter CascadeIcon()
    {
        var p = new SpritePainter(IconSize, IconSize);
        // Four columns on a common base at 84, with heights of 22, 35, 48 and 61: the top moves up
        // by the same 13 that the height gains.
        for (int i = 0; i < 4; i++)
        {
            var column = new Rect(12 + i * 19, 62 - i * 13, 16, 22 + i * 13);
            // The dark back is 2 larger on each side. The next column's back starts at 12 + 19 - 2
            // = 29, just past the end of this column at 28, so painting back and column in one
            // pass does not cut into the one before.
            p.RoundedRect(new Rect(column.X - 2, column.Y - 2, column.Width + 4, column.Height + 4), 4, Ink);
            p.RoundedRect(column, 3, CoinTop, CoinBottom);
        }
        p.Polyline(9, Ink, V(12, 46), V(40, 26), V(52, 34), V(76, 14));
        p.Polyline(5, Green.Top, V(12, 46), V(40, 26), V(52, 34), V(76, 14));
        p.Polygon(Ink, V(62, 8), V(88, 4), V(82, 30));
        p.Polygon(Green.Top, V(66, 10), V(84, 8), V(80, 25));
        return p;
    }

    private static void SmallCar(SpritePainter p, Vector2 c, float k, Color body)
    {
        // Positions are offsets from c multiplied by k, so the car scales around that point. At k
        // = 1 it reaches 30 to either side, 26 up to the roof and 17 down to the bottom of the
        // wheels.
        p.RoundedRect(new Rect(c.X - 30 * k, c.Y - 14 * k, 60 * k, 22 * k), 8 * k, Ink);
        p.RoundedRect(new Rect(c.X - 27 * k, c.Y - 11 * k, 54 * k, 16 * k), 6 * k, body);
        p.Polygon(Ink, c + V(-16, -12) * k, c + V(-8, -26) * k, c + V(12, -26) * k, c + V(20, -12) * k);
        p.Polygon(Color.FromHex("#BFE6FF"), c + V(-12, -13) * k, c + V(-6, -23) * k, c + V(10, -23) * k, c + V(16, -13) * k);
        // The wheels come after the body because they overlap its lower edge.
        p.Circle(c + V(-16, 8) * k, 9 * k, Ink).Circle(c + V(16, 8) * k, 9 * k, Ink);
        p.Circle(c + V(-16, 8) * k, 4 * k, Grey.Top).Circle(c + V(16, 8) * k, 4 * k, Grey.Top);
    }

    // ---- pictures ----

    private static SpritePainter Picture(Color skyTop, Color skyBottom, out Rect frame)
    {
        var p = new SpritePainter(PictureWidth, PictureHeight);
        // The frame is handed back so that a caller can draw the border over the same rectangle
        // once its scene is finished.
        frame = new Rect(0, 0, PictureWidth, PictureHeight);
        p.RoundedRect(frame, 18, skyTop, skyBottom);
        return p;
    }

    private static SpritePainter Location(string name)
    {
        // Float copies of the picture's size, so the positions below can be measured from the
        // right and bottom edges.
        const float W = PictureWidth, H = PictureHeight;
        SpritePainter p;
        switch (name)
        {
            case "Desert":
                p = Picture(Color.FromHex("#5BB8F0"), Color.FromHex("#FFE0A8"), out _);
                p.Circle(V(150, 30), 16, Color.FromHex("#FFF3B0"));
                p.Ellipse(V(50, 120), 90, 34, Color.FromHex("#F2C46B")).Ellipse(V(150, 126), 80, 40, Color.FromHex("#E0A94E"));
                Cactus(p, V(60, 98)); Cactus(p, V(140, 104));
                break;
            case "City":
                p = Picture(Color.FromHex("#6FC3FF"), Color.FromHex("#D8F0FF"), out _);
                float[] hs = [60, 84, 48, 92, 70, 56];
                for (int i = 0; i < hs.Length; i++)
                {
                    // The houses end at H - 22 and the road starts at H - 24, so their feet reach
                    // 2 pixels behind it; the road has to be painted after them.
                    var b = new Rect(6 + i * 31, H - 22 - hs[i], 28, hs[i]);
                    p.Rect(b, Color.FromHex(i % 2 == 0 ? "#5A6C9C" : "#7A86B4"), Color.FromHex("#3D4A75"));
                    // Rows of two windows, 12 apart, stopping 8 above the foot. The first house,
                    // 60 high, spans 38 to 98 and gets rows at 44, 56, 68 and 80.
                    for (float y = b.Y + 6; y < b.YMax - 8; y += 12)
                        p.Rect(new Rect(b.X + 5, y, 7, 6), Color.FromHex("#FFE27A")).Rect(new Rect(b.X + 16, y, 7, 6), Color.FromHex("#FFE27A"));
                }
                p.Rect(new Rect(0, H - 24, W, 24), Color.FromHex("#3A3F4E"));
                for (int i = 0; i < 6; i++) p.Rect(new Rect(8 + i * 32, H - 13, 16, 3), White);
                break;
            case "Forest":
                p = Picture(Color.FromHex("#8FD8FF"), Color.FromHex("#E8FFF0"), out _);
                p.Ellipse(V(40, 130), 90, 50, Color.FromHex("#5FB85A")).Ellipse(V(160, 130), 90, 46, Color.FromHex("#47A24A"));
                // Alternating base heights and three sizes, 0.8, 0.95 and 1.1, make the row look
                // irregular without random numbers. The pattern repeats after six trees.
                for (int i = 0; i < 7; i++) Pine(p, V(14 + i * 28, 108 - (i % 2) * 10), 0.8f + (i % 3) * 0.15f);
                break;
            case "Highway":
                p = Picture(Color.FromHex("#74C7F5"), Color.FromHex("#E6F6FF"), out _);
                p.Rect(new Rect(0, 52, W, H - 52), Color.FromHex("#7ACB5C"), Color.FromHex("#4E9E3E"));
                // The road is 24 wide at the horizon and 148 at the lower edge, which gives the
                // perspective.
                p.Polygon(Color.FromHex("#4A4F60"), V(84, 52), V(108, 52), V(170, H), V(22, H));
                for (int i = 0; i < 4; i++)
                {
                    // t0 and t1 are a dash's start and end as a share of the way from the horizon
                    // at 52 down to 120. The first runs from 0.10 to 0.22, or y 58.8 to about 67.
                    // The width grows with t, from 2.8 at the top of the first dash to about 13.3
                    // at the foot of the last.
                    float t0 = 0.1f + i * 0.24f, t1 = t0 + 0.12f;
                    p.Polygon(White, V(95 + t0 * -4, 52 + t0 * 68), V(97 + t0 * 4, 52 + t0 * 68), V(97 + t1 * 6, 52 + t1 * 68), V(95 - t1 * 6, 52 + t1 * 68));
                }
                p.Ellipse(V(30, 50), 26, 10, Color.FromHex("#3F8C45")).Ellipse(V(166, 48), 30, 12, Color.FromHex("#3F8C45"));
                break;
            case "RaceCircuit":
                p = Picture(Color.FromHex("#66BDF2"), Color.FromHex("#DDF2FF"), out _);
                p.Rect(new Rect(0, 40, W, H - 40), Color.FromHex("#6CC25A"), Color.FromHex("#4B9E3E"));
                p.Rect(new Rect(14, 22, 70, 22), Color.FromHex("#E24C4C")).Rect(new Rect(14, 18, 70, 6), Color.FromHex("#F3F3F3"));
                for (int i = 0; i < 6; i++) p.Rect(new Rect(18 + i * 11, 28, 7, 10), Color.FromHex(i % 2 == 0 ? "#FFD23F" : "#3D8BFF"));
                // The green ellipse inside the grey one leaves the grey as a ring, which is the
                // track.
                p.Ellipse(V(110, 88), 78, 26, Color.FromHex("#4A4F60")).Ellipse(V(110, 88), 56, 12, Color.FromHex("#6CC25A"));
                for (int i = 0; i < 10; i++) p.Rect(new Rect(40 + i * 14, 60, 7, 4), i % 2 == 0 ? Red.Bottom : White);
                for (int r = 0; r < 3; r++) for (int c = 0; c < 4; c++)
                    p.Rect(new Rect(150 + c * 7, 14 + r * 7, 7, 7), (r + c) % 2 == 0 ? Ink : White);
                p.Line(V(150, 14), V(150, 48), 3, Ink);
                break;
            case "Moon":
                p = Picture(Color.FromHex("#0B0F2A"), Color.FromHex("#2A2460"), out _);
                // The multiples and remainders scatter 18 stars over x 4 to 191 and y 6 to 65, the
                // same in each run: the first three are at (4, 6), (57, 35) and (110, 64). The
                // planet and the ground are painted afterwards and hide stars that fall behind
                // them.
                for (int i = 0; i < 18; i++) p.Circle(V((i * 53) % 188 + 4, (i * 29) % 60 + 6), 1.3f + (i % 3) * 0.6f, White);
                p.Circle(V(156, 30), 16, Color.FromHex("#3D8BFF")).Ellipse(V(150, 26), 7, 5, Color.FromHex("#5FCB5A"));
                p.Ellipse(V(96, 130), 130, 62, Color.FromHex("#B8BCCB"), Color.FromHex("#7E8396"));
                p.Ellipse(V(60, 96), 16, 6, Color.FromHex("#8E93A6")).Ellipse(V(130, 104), 22, 7, Color.FromHex("#8E93A6")).Ellipse(V(96, 84), 10, 4, Color.FromHex("#8E93A6"));
                break;
            case "Warzone":
                p = Picture(Color.FromHex("#A9B08A"), Color.FromHex("#E6D6A8"), out _);
                p.Ellipse(V(40, 40), 30, 14, Color.FromHex("#6E6A5E").WithAlpha(0.6f)).Ellipse(V(70, 30), 24, 12, Color.FromHex("#6E6A5E").WithAlpha(0.5f));
                // The ground goes over the smoke and before the ruin and the vehicle, which stand
                // on or in front of its edge at 82.
                p.Rect(new Rect(0, 82, W, H - 82), Color.FromHex("#9C7B4E"), Color.FromHex("#6E5434"));
                p.Polygon(Color.FromHex("#6A6A6A"), V(120, 82), V(120, 46), V(132, 40), V(140, 54), V(152, 50), V(152, 82));
                p.RoundedRect(new Rect(30, 70, 60, 18), 6, Color.FromHex("#5B6B3A")).RoundedRect(new Rect(44, 60, 28, 14), 5, Color.FromHex("#6E8046"));
                p.Line(V(70, 66), V(100, 60), 5, Color.FromHex("#4A5730"));
                for (int i = 0; i < 5; i++) p.Circle(V(36 + i * 12, 90), 5, Ink);
                p.Circle(V(170, 88), 12, Orange.Bottom).Circle(V(170, 84), 8, Gold.Top);
                break;
            default: // Jurassic
                p = Picture(Color.FromHex("#FFB36B"), Color.FromHex("#FFE6B0"), out _);
                p.Polygon(Color.FromHex("#7A5040"), V(100, 80), V(130, 24), V(146, 24), V(180, 80));
                p.Polygon(Orange.Bottom, V(130, 24), V(146, 24), V(142, 40), V(134, 40));
                p.Ellipse(V(138, 14), 16, 7, Color.FromHex("#8C8080").WithAlpha(0.7f));
                // The ground starts where the mountain's foot ends, at 80; the palms and the green
                // animal shape are then painted in front of it.
                p.Rect(new Rect(0, 80, W, H - 80), Color.FromHex("#4FA845"), Color.FromHex("#2F7A34"));
                Palm(p, V(30, 96)); Palm(p, V(70, 100));
                p.Ellipse(V(140, 96), 22, 10, Color.FromHex("#3C8A5A")).Line(V(156, 92), V(170, 70), 8, Color.FromHex("#3C8A5A")).Circle(V(172, 68), 7, Color.FromHex("#3C8A5A"));
                p.Line(V(124, 100), V(108, 108), 5, Color.FromHex("#3C8A5A")).Line(V(132, 104), V(130, 114), 5, Color.FromHex("#3C8A5A")).Line(V(150, 104), V(152, 114), 5, Color.FromHex("#3C8A5A"));
                break;
        }
        // Painted last, so scenery that runs to the edge ends under the white border.
        p.RoundedFrame(new Rect(0, 0, W, H), 18, 4, White.WithAlpha(0.85f));
        return p;
    }

    private static void Cactus(SpritePainter p, Vector2 b)
    {
        var g = Color.FromHex("#3E9E4A");
        // The point b is where the cactus stands. The trunk reaches 40 above it and 2 below, so
        // that it sits slightly in the ground.
        p.RoundedRect(new Rect(b.X - 6, b.Y - 40, 12, 42), 6, g);
        // An arm is an upright piece plus a short bar that overlaps both it and the trunk, so no
        // gap shows between them. The right arm is the same but 6 higher at its top.
        p.RoundedRect(new Rect(b.X - 18, b.Y - 30, 8, 18), 4, g).Rect(new Rect(b.X - 14, b.Y - 16, 10, 6), g);
        p.RoundedRect(new Rect(b.X + 10, b.Y - 36, 8, 20), 4, g).Rect(new Rect(b.X + 4, b.Y - 22, 10, 6), g);
    }

    private static void Pine(SpritePainter p, Vector2 b, float k)
    {
        p.Rect(new Rect(b.X - 3 * k, b.Y - 8 * k, 6 * k, 12 * k), Color.FromHex("#7A4E2A"));
        for (int i = 0; i < 3; i++)
        {
            // The tiers are 14 apart but 22 high, so each one covers the tip of the tier below,
            // and they narrow from 20 to 15 to 10 on each side. With the trunk's 8 the tree is 58
            // * k tall above b.
            float y = b.Y - 8 * k - i * 14 * k;
            float w = (20 - i * 5) * k;
            p.Polygon(Color.FromHex(i % 2 == 0 ? "#2E7D3A" : "#3A9446"), V(b.X, y - 22 * k), V(b.X + w, y), V(b.X - w, y));
        }
    }

    private static void Palm(SpritePainter p, Vector2 b)
    {
        p.Polyline(6, Color.FromHex("#8A5A2B"), b, b + V(4, -22), b + V(2, -44));
        // Must equal the last point of the trunk above, or the leaves come loose from it.
        var top = b + V(2, -44);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI + i * MathF.PI / 4;
            // The angles run from left over the top to right. Flattening the height by 0.6 and
            // adding 0.2 makes the outer leaves droop: the first direction is (-1, 0.2), slightly
            // below level.
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.6f + 0.2f);
            p.Polygon(Color.FromHex("#2F8F3A"), top, top + d * 26 + V(0, -4), top + d * 30 + V(0, 4));
        }
    }

    private static SpritePainter MegaVehicle(MegaVehicleType kind)
    {
        var p = Picture(Color.FromHex("#CFE3FF"), Color.FromHex("#8FB2E8"), out var frame);
        p.Ellipse(V(96, 104), 80, 8, Ink.WithAlpha(0.25f));
        // The body colour is picked by type, with grey for a type that has no entry. The rest of
        // the vehicle is the same for each type until the switch further down adds its equipment.
        var body = kind switch
        {
            MegaVehicleType.DozerBlade => Gold.Bottom, MegaVehicleType.BombMiner => Color.FromHex("#5B6B3A"),
            MegaVehicleType.MachineGunner => Color.FromHex("#4A6FB5"), MegaVehicleType.Chainsaw => Orange.Bottom,
            MegaVehicleType.RocketGunner => Red.Bottom, MegaVehicleType.Shocker => Purple.Bottom,
            MegaVehicleType.Catapult => Color.FromHex("#8A5A2B"), MegaVehicleType.BlasterGunner => Color.FromHex("#2C9C9C"),
            MegaVehicleType.Pyromaniac => Color.FromHex("#C2412B"), _ => Grey.Bottom,
        };
        // Chassis, cabin and big wheels.
        p.RoundedRect(new Rect(40, 58, 112, 32), 10, Ink).RoundedRect(new Rect(44, 61, 104, 26), 8, body);
        p.RoundedRect(new Rect(50, 62, 92, 8), 4, White.WithAlpha(0.25f));
        p.RoundedRect(new Rect(92, 36, 40, 28), 8, Ink).RoundedRect(new Rect(96, 40, 32, 22), 6, body);
        p.RoundedRect(new Rect(104, 43, 20, 12), 3, Color.FromHex("#BFE6FF"));
        // Three wheels sharing the height 92 with a radius of 14, so they end at 106, inside the
        // shadow that was painted around 104.
        foreach (var x in new float[] { 62, 96, 130 })
            p.Circle(V(x, 92), 14, Ink).Circle(V(x, 92), 7, Grey.Top).Circle(V(x, 92), 3, Ink);
        // There is no default: a type without a case is shown as the plain vehicle. The cabin
        // takes x 92 to 132, so equipment on the roof is kept to the left of it.
        switch (kind)
        {
            case MegaVehicleType.DozerBlade:
                p.Polygon(Ink, V(22, 50), V(40, 54), V(40, 100), V(18, 104));
                p.Polygon(Grey.Top, V(24, 54), V(37, 57), V(37, 97), V(22, 100));
                break;
            case MegaVehicleType.BombMiner:
                p.Circle(V(66, 50), 12, Ink).Line(V(66, 38), V(72, 30), 3, Color.FromHex("#8A5A2B")).Circle(V(73, 29), 4, Gold.Top);
                p.Circle(V(160, 96), 8, Ink).Circle(V(172, 98), 6, Ink);
                break;
            case MegaVehicleType.MachineGunner:
                p.RoundedRect(new Rect(54, 42, 28, 18), 6, Ink);
                p.Line(V(56, 47), V(18, 47), 5, Ink).Line(V(56, 55), V(18, 55), 5, Ink);
                p.Circle(V(16, 51), 6, Gold.Top.WithAlpha(0.8f));
                break;
            case MegaVehicleType.Chainsaw:
                p.RoundedRect(new Rect(6, 62, 40, 14), 7, Ink).RoundedRect(new Rect(9, 64, 34, 10), 5, Grey.Top);
                // Six teeth, each 6 wide and 6 apart, so their feet touch and run from 10 to 46,
                // where the blade below ends.
                for (int i = 0; i < 6; i++) p.Polygon(Ink, V(10 + i * 6, 62), V(13 + i * 6, 56), V(16 + i * 6, 62));
                break;
            case MegaVehicleType.RocketGunner:
                p.RoundedRect(new Rect(50, 34, 38, 24), 4, Ink).RoundedRect(new Rect(53, 37, 32, 18), 3, Color.FromHex("#6B7598"));
                // The tips are 6 apart and 4 high, covering 39 to 55, which fits the launcher's
                // opening of 37 to 55.
                for (int i = 0; i < 3; i++) p.Polygon(Red.Top, V(50, 39 + i * 6), V(40, 41 + i * 6), V(50, 43 + i * 6));
                p.Line(V(30, 28), V(12, 18), 5, Gold.Top).Polygon(Red.Top, V(34, 30), V(26, 22), V(24, 32));
                break;
            case MegaVehicleType.Shocker:
                p.Line(V(70, 58), V(70, 32), 6, Ink).Circle(V(70, 28), 10, Ink).Circle(V(70, 28), 7, Color.FromHex("#8EF0FF"));
                p.Polygon(Gold.Top, V(50, 8), V(36, 30), V(46, 30), V(30, 52), V(58, 24), V(48, 24), V(60, 8));
                break;
            case MegaVehicleType.Catapult:
                p.Line(V(80, 58), V(40, 22), 6, Color.FromHex("#5A3A1A")).Circle(V(80, 58), 5, Ink);
                // Angles from 0 to pi are the lower half, the opposite of the lock's bow, so the
                // arc is a cup open at the top with the stone lying in it.
                p.Arc(V(36, 20), 4, 11, 0, MathF.PI, Ink).Circle(V(36, 14), 7, Grey.Bottom);
                break;
            case MegaVehicleType.BlasterGunner:
                p.RoundedRect(new Rect(50, 40, 34, 20), 8, Ink);
                p.RoundedRect(new Rect(12, 44, 42, 12), 6, Ink).RoundedRect(new Rect(15, 46, 36, 8), 4, Color.FromHex("#7FE8E8"));
                p.Circle(V(12, 50), 9, Color.FromHex("#8EF0FF").WithAlpha(0.8f)).Circle(V(12, 50), 4, White);
                break;
            case MegaVehicleType.Pyromaniac:
                p.RoundedRect(new Rect(50, 44, 30, 14), 6, Ink).Line(V(52, 51), V(32, 51), 6, Ink);
                p.Ellipse(V(18, 50), 16, 10, Orange.Bottom).Ellipse(V(16, 50), 10, 6, Gold.Top).Polygon(Red.Bottom, V(4, 50), V(-2, 40), V(10, 46));
                break;
        }
        p.RoundedFrame(frame, 18, 4, White.WithAlpha(0.85f));
        return p;
    }

    private static SpritePainter ComingSoon()
    {
        var p = Picture(Color.FromHex("#4A5478"), Color.FromHex("#2A3258"), out var frame);
        // The middle ellipse is 10 higher than the outer two, which gives a plain skyline behind
        // the lock.
        for (int i = 0; i < 3; i++) p.Ellipse(V(40 + i * 56, 96 - (i % 2) * 10), 40, 20, Color.FromHex("#5E6A94"));
        p.Circle(V(96, 52), 30, Ink.WithAlpha(0.6f));
        p.Arc(V(96, 44), 9, 15, MathF.PI, MathF.Tau, Color.FromHex("#C9D1E0"));
        // The same construction as in Lock at a smaller size: radii of 9 and 15 around x 96 give
        // legs at 81 to 87 and 105 to 111. They end at 50, and the body that starts at 48 covers
        // their ends.
        p.Rect(new Rect(81, 44, 6, 6), Color.FromHex("#C9D1E0")).Rect(new Rect(105, 44, 6, 6), Color.FromHex("#C9D1E0"));
        p.RoundedRect(new Rect(76, 48, 40, 28), 6, Gold.Top, Gold.Bottom).Circle(V(96, 60), 4, Ink);
        // The border is fainter than on the finished pictures, 0.6 against 0.85.
        p.RoundedFrame(frame, 18, 4, White.WithAlpha(0.6f));
        return p;
    }
}
