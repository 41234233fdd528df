/*
 * Draws small pictures out of raylib shapes, for ids that SpriteLibrary could not serve from a
 * portrait or a picture file. TryDraw finds the id's recipe in the table, cuts the target down to
 * its centred square, wraps the tint in a SpriteTint and runs the recipe. Recipes place their
 * shapes as fractions of that square through P and Half, and pass their colours through
 * SpriteTint.T so that the caller's tint applies. Later shapes cover earlier ones, so the order of
 * statements is part of each picture. Nothing is cached: the shapes are issued again on each call,
 * which therefore belongs inside a raylib drawing pass.
 */
using System.Numerics;
using Busline.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.Ui;

/// <summary>
/// The pictures drawn in code, by id: icons, badges and the arenas' emblems, each drawn white (or in its own
/// colours) and multiplied by the tint it is given.
/// </summary>
internal static class SpriteRecipes
{
    /// <summary>
    /// Paints one picture. TryDraw hands it a square, so a recipe may use width, height or Half for
    /// lengths without distorting; colours go through s, because a raw colour would ignore the tint
    /// and its fade.
    /// </summary>
    public delegate void Recipe(SpriteTint s, Rect r);

    /// <summary>
    /// Keys ignore case, so "Coin" and "coin" find the same recipe. Several ids share a drawing
    /// ("cross" and "close", "gear" and "settings", "back" and "arrow_left"), and each of these
    /// aliases also shows up in names.
    /// </summary>
    private static readonly Dictionary<string, Recipe> recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["circle"] = (s, r) => Raylib.DrawCircleV(r.center, Half(r), s.T(255, 255, 255)),
        ["ring"] = (s, r) => Raylib.DrawRing(r.center, Half(r) * 0.78f, Half(r), 0, 360, 48, s.T(255, 255, 255)),
        ["glow"] = (s, r) => Raylib.DrawCircleGradient((int)r.center.X, (int)r.center.Y, Half(r), s.T(255, 255, 255), s.T(255, 255, 255, 0)),
        ["coin"] = Coin,
        ["heart"] = Heart,
        ["star"] = (s, r) => Star(r, s.T(255, 205, 40)),
        ["check"] = Check,
        ["cross"] = Cross,
        ["close"] = Cross,
        ["plus"] = Plus,
        ["play"] = Play,
        ["pause"] = Pause,
        ["arrow_left"] = (s, r) => Arrow(s, r, -1),
        ["back"] = (s, r) => Arrow(s, r, -1),
        ["arrow_right"] = (s, r) => Arrow(s, r, 1),
        ["lock"] = Lock,
        ["gear"] = Gear,
        ["settings"] = Gear,
        ["home"] = Home,
        ["gift"] = Gift,
        ["bus"] = Bus,
        ["person"] = Person,
        ["sound_on"] = (s, r) => Speaker(s, r, on: true),
        ["sound_off"] = (s, r) => Speaker(s, r, on: false),
        ["undo"] = (s, r) => TurnArrow(s, r, full: false),
        ["restart"] = (s, r) => TurnArrow(s, r, full: true),
        ["shuffle"] = Shuffle,
        ["tiles_back"] = TilesBack,
        ["marks"] = Marks,
        ["music_on"] = (s, r) => Notes(s, r, on: true),
        ["music_off"] = (s, r) => Notes(s, r, on: false),
        ["arena_0"] = (s, r) => Arena(s, r, 0),
        ["arena_1"] = (s, r) => Arena(s, r, 1),
        ["arena_2"] = (s, r) => Arena(s, r, 2),
        ["arena_3"] = (s, r) => Arena(s, r, 3),
        ["arena_4"] = (s, r) => Arena(s, r, 4),
    };

    // Sky, hill and the arena's landmark, in the colours of its scenery.
    private static readonly (RlColor sky, RlColor hill, RlColor mark)[] ArenaLooks =
    [
        (new(150, 215, 255, 255), new(120, 200, 95, 255), new(40, 140, 70, 255)),
        (new(255, 205, 150, 255), new(200, 170, 80, 255), new(220, 95, 40, 255)),
        (new(255, 225, 160, 255), new(235, 200, 130, 255), new(80, 160, 90, 255)),
        (new(190, 215, 240, 255), new(240, 246, 252, 255), new(60, 120, 90, 255)),
        (new(170, 160, 230, 255), new(130, 125, 150, 255), new(255, 255, 255, 255)),
    ];

    /// <summary>
    /// Paints a round badge from back to front: sky, sun, hill, landmark, white rim. The index
    /// picks both the row of ArenaLooks and the landmark in the switch, and must lie within the
    /// table, or the lookup throws. A new arena needs a row there and an id in recipes; without a
    /// case of its own it gets the round tree.
    /// </summary>
    private static void Arena(SpriteTint s, Rect r, int index)
    {
        var (sky, hill, mark) = ArenaLooks[index];
        float radius = Half(r);
        var c = r.center;
        Raylib.DrawCircleV(c, radius, s.T(sky.R, sky.G, sky.B));
        Raylib.DrawCircleV(P(r, 0.72f, 0.3f), radius * 0.16f, s.T(255, 236, 120));
        // The hill: a wide low disc cut by the badge's lower edge.
        Raylib.DrawCircleSector(new System.Numerics.Vector2(c.X, c.Y + radius * 1.05f), radius * 1.0f, 180f, 360f, 48, s.T(hill.R, hill.G, hill.B));
        // The landmark colour serves a different part in each scene: the whole cactus or pine, the
        // crown of the round tree, but only the snow cap of the peak.
        var m = s.T(mark.R, mark.G, mark.B);
        switch (index)
        {
            case 2: // a cactus
                // The trunk, followed by a left and a right arm standing apart from it at slightly
                // different heights. The 0 segments leave raylib to choose how finely the corners
                // are rounded.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - radius * 0.09f, c.Y - radius * 0.35f, radius * 0.18f, radius * 0.6f), 0.8f, 0, m);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - radius * 0.32f, c.Y - radius * 0.2f, radius * 0.14f, radius * 0.3f), 0.8f, 0, m);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + radius * 0.18f, c.Y - radius * 0.26f, radius * 0.14f, radius * 0.3f), 0.8f, 0, m);
                break;
            case 3: // a pine in the snow
            case 4: // a peak with a snow cap
                // Indexes 3 and 4 share this case and are told apart here.
                if (index == 3)
                {
                    // These triangles skip Tri, so their corner order matters: top, bottom left,
                    // bottom right runs counter-clockwise on screen, the winding raylib draws.
                    // Swapping two corners would make the triangle vanish.
                    Raylib.DrawTriangle(P(r, 0.5f, 0.24f), P(r, 0.34f, 0.58f), P(r, 0.66f, 0.58f), m);
                    Raylib.DrawTriangle(P(r, 0.5f, 0.36f), P(r, 0.3f, 0.72f), P(r, 0.7f, 0.72f), m);
                }
                else
                {
                    Raylib.DrawTriangle(P(r, 0.5f, 0.22f), P(r, 0.18f, 0.74f), P(r, 0.82f, 0.74f), s.T(110, 100, 140));
                    // The cap shares the peak's tip and stays inside its slopes: at height 0.4 the
                    // peak is about 0.11 wide to each side of the middle, the cap 0.1.
                    Raylib.DrawTriangle(P(r, 0.5f, 0.22f), P(r, 0.4f, 0.4f), P(r, 0.6f, 0.4f), m);
                }
                break;
            default: // a round tree
                // Trunk before crown: the crown reaches down to 0.12 of the radius below the
                // centre and hides the trunk's top, which starts 0.05 above it.
                Raylib.DrawRectangleRec(new Rectangle(c.X - radius * 0.05f, c.Y - radius * 0.05f, radius * 0.1f, radius * 0.4f), s.T(120, 80, 50));
                Raylib.DrawCircleV(new System.Numerics.Vector2(c.X, c.Y - radius * 0.18f), radius * 0.3f, m);
                break;
        }
        // Drawn last, so that the rim covers the edges of the scene where they meet it.
        Raylib.DrawRing(c, radius * 0.92f, radius, 0, 360, 64, s.T(255, 255, 255));
    }

    /// <summary>
    /// The light face is lifted by 0.06 of the radius over the dark disc, which leaves a rim 0.04
    /// thick at the top and 0.16 at the bottom and makes the coin look raised. The ring and the
    /// highlight go on top of the face.
    /// </summary>
    private static void Coin(SpriteTint s, Rect r)
    {
        var c = r.center; float h = Half(r);
        Raylib.DrawCircleV(c, h, s.T(196, 134, 18));
        Raylib.DrawCircleV(c - new Vector2(0, h * 0.06f), h * 0.9f, s.T(255, 196, 46));
        Raylib.DrawRing(c, h * 0.58f, h * 0.7f, 0, 360, 40, s.T(232, 160, 24));
        Raylib.DrawCircleV(c + new Vector2(-h * 0.32f, -h * 0.36f), h * 0.14f, s.T(255, 240, 180));
    }

    /// <summary>
    /// Two round lobes, a triangle for the point and a rectangle to fill the middle, all in one
    /// colour so that they read as a single shape.
    /// </summary>
    private static void Heart(SpriteTint s, Rect r)
    {
        var col = s.T(240, 64, 88);
        float h = Half(r);
        Raylib.DrawCircleV(P(r, 0.3f, 0.36f), h * 0.42f, col);
        Raylib.DrawCircleV(P(r, 0.7f, 0.36f), h * 0.42f, col);
        // The upper corners at 0.09 and 0.91 match the outer edges of the lobes: their centres at
        // 0.3 and 0.7, less or plus a radius of 0.21.
        Tri(P(r, 0.09f, 0.47f), P(r, 0.5f, 0.92f), P(r, 0.91f, 0.47f), col);
        // Fills the space between the lobes' centres, from 0.36 down to 0.56, where the triangle
        // has already begun.
        Raylib.DrawRectangleV(P(r, 0.3f, 0.36f), new Vector2(r.width * 0.4f, r.height * 0.2f), col);
        Raylib.DrawCircleV(P(r, 0.28f, 0.3f), h * 0.1f, s.T(255, 200, 210));
    }

    /// <summary>
    /// A five-pointed star as ten wedges around the centre, 36 degrees each, with the corner radius
    /// alternating between outer and inner. It takes a ready colour instead of a SpriteTint, so the
    /// caller applies the tint.
    /// </summary>
    private static void Star(Rect r, RlColor col)
    {
        // A star with one point up reaches a full radius above its centre but only about 0.81
        // below, so the centre moves down by 0.08 of the radius to balance it: about 0.92 above
        // and 0.89 below.
        var c = r.center + new Vector2(0, r.height * 0.04f);
        float outer = Half(r), inner = outer * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards. Wedge 0 runs
            // from the top point to the inner corner at -54 degrees, wedge 1 from there to the
            // next point at -18.
            float a0 = -MathF.PI / 2 + i * MathF.PI / 5, a1 = a0 + MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, col);
        }
    }

    private static void Check(SpriteTint s, Rect r)
    {
        float w = r.width * 0.16f;
        var col = s.T(72, 200, 96);
        Raylib.DrawLineEx(P(r, 0.14f, 0.52f), P(r, 0.4f, 0.78f), w, col);
        Raylib.DrawLineEx(P(r, 0.4f, 0.78f), P(r, 0.86f, 0.24f), w, col);
        // Thick lines end square, which leaves a notch on the outside of the bend; a disc as wide
        // as the stroke rounds it off.
        Raylib.DrawCircleV(P(r, 0.4f, 0.78f), w * 0.5f, col);
    }

    private static void Cross(SpriteTint s, Rect r)
    {
        float w = r.width * 0.16f;
        var col = s.T(235, 80, 70);
        Raylib.DrawLineEx(P(r, 0.2f, 0.2f), P(r, 0.8f, 0.8f), w, col);
        Raylib.DrawLineEx(P(r, 0.8f, 0.2f), P(r, 0.2f, 0.8f), w, col);
    }

    private static void Plus(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.41f, r.y + r.height * 0.15f, r.width * 0.18f, r.height * 0.7f), 0.5f, 0, col);
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.15f, r.y + r.height * 0.41f, r.width * 0.7f, r.height * 0.18f), 0.5f, 0, col);
    }

    private static void Play(SpriteTint s, Rect r) =>
        Tri(P(r, 0.28f, 0.18f), P(r, 0.28f, 0.82f), P(r, 0.84f, 0.5f), s.T(255, 255, 255));

    private static void Pause(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.24f, r.y + r.height * 0.18f, r.width * 0.18f, r.height * 0.64f), 0.3f, 0, col);
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.58f, r.y + r.height * 0.18f, r.width * 0.18f, r.height * 0.64f), 0.3f, 0, col);
    }

    /// <summary>
    /// Draws an arrow pointing right for a positive dir and left otherwise, from one set of numbers
    /// given for the right-hand one.
    /// </summary>
    private static void Arrow(SpriteTint s, Rect r, int dir)
    {
        var col = s.T(255, 255, 255);
        // Mirrors a horizontal fraction for the left arrow: the tip at 0.86 moves to 0.14.
        // Mirroring also reverses the winding of the head, which Tri tolerates.
        float u(float x) => dir > 0 ? x : 1 - x;
        var tip = P(r, u(0.86f), 0.5f);
        var a = P(r, u(0.46f), 0.16f);
        var b = P(r, u(0.46f), 0.84f);
        Tri(a, b, tip, col);
        // A rectangle is placed by its left edge, so mirroring needs another start instead of u:
        // the shaft covers 0.14 to 0.5 going right and 0.5 to 0.86 going left. Either way it runs
        // 0.04 into the head, leaving no seam.
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * (dir > 0 ? 0.14f : 0.5f), r.y + r.height * 0.4f, r.width * 0.36f, r.height * 0.2f), col);
    }

    /// <summary>Raylib culls triangles of the wrong winding; drawing both keeps recipes free of winding rules.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // One of the two orders is culled, so the triangle is painted once and a translucent tint
        // is not doubled.
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    private static void Lock(SpriteTint s, Rect r)
    {
        var c = new Vector2(r.center.X, r.y + r.height * 0.42f);
        // Angles grow clockwise on screen from the right, so 180 to 360 is the upper half of the
        // ring. Its centre sits at 0.42, the top edge of the body, so the shackle's ends meet the
        // body.
        Raylib.DrawRing(c, r.width * 0.18f, r.width * 0.28f, 180, 360, 32, s.T(170, 176, 190));
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.16f, r.y + r.height * 0.42f, r.width * 0.68f, r.height * 0.5f), 0.25f, 0, s.T(250, 190, 50));
        Raylib.DrawCircleV(P(r, 0.5f, 0.63f), r.width * 0.07f, s.T(120, 80, 20));
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * 0.47f, r.y + r.height * 0.63f, r.width * 0.06f, r.height * 0.16f), s.T(120, 80, 20));
    }

    private static void Gear(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        var c = r.center; float h = Half(r);
        // Each bar runs right through the centre and sticks out at both ends, so eight bars at
        // steps of 22.5 degrees give sixteen teeth. The origin is half the bar's size, which makes
        // it turn about its own middle.
        for (int i = 0; i < 8; i++)
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, h * 0.34f, h * 1.9f), new Vector2(h * 0.17f, h * 0.95f), i * 22.5f, col);
        // Covers the bars out to 0.72 of the radius, leaving the teeth visible from there to 0.95.
        // The hub is a grey disc on top, not a hole.
        Raylib.DrawCircleV(c, h * 0.72f, col);
        Raylib.DrawCircleV(c, h * 0.3f, s.T(150, 156, 170));
    }

    private static void Home(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        Tri(P(r, 0.5f, 0.1f), P(r, 0.08f, 0.5f), P(r, 0.92f, 0.5f), col);
        // The walls start at 0.48, just above the roof's base at 0.5, so no gap shows. The door
        // ends at 0.9 like the walls.
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * 0.2f, r.y + r.height * 0.48f, r.width * 0.6f, r.height * 0.42f), col);
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * 0.42f, r.y + r.height * 0.64f, r.width * 0.16f, r.height * 0.26f), s.T(120, 120, 130));
    }

    private static void Gift(SpriteTint s, Rect r)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.12f, r.y + r.height * 0.4f, r.width * 0.76f, r.height * 0.52f), 0.12f, 0, s.T(230, 70, 110));
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.06f, r.y + r.height * 0.28f, r.width * 0.88f, r.height * 0.16f), 0.2f, 0, s.T(250, 96, 134));
        // Drawn after box and lid so that the ribbon crosses both, from the lid's top at 0.28 to
        // the box's bottom at 0.92.
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * 0.44f, r.y + r.height * 0.28f, r.width * 0.12f, r.height * 0.64f), s.T(255, 214, 80));
        Raylib.DrawCircleV(P(r, 0.38f, 0.2f), r.width * 0.1f, s.T(255, 214, 80));
        Raylib.DrawCircleV(P(r, 0.62f, 0.2f), r.width * 0.1f, s.T(255, 214, 80));
    }

    private static void Bus(SpriteTint s, Rect r)
    {
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.08f, r.y + r.height * 0.2f, r.width * 0.84f, r.height * 0.56f), 0.25f, 0, s.T(255, 200, 40));
        // Windows start at 0.15, 0.40 and 0.65 and are 0.2 wide, which leaves gaps of 0.05 and
        // equal margins of 0.07 inside the body.
        for (int i = 0; i < 3; i++)
            Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * (0.15f + i * 0.25f), r.y + r.height * 0.28f, r.width * 0.2f, r.height * 0.2f), 0.25f, 0, s.T(150, 210, 250));
        Raylib.DrawCircleV(P(r, 0.28f, 0.78f), r.width * 0.1f, s.T(50, 50, 60));
        Raylib.DrawCircleV(P(r, 0.72f, 0.78f), r.width * 0.1f, s.T(50, 50, 60));
    }

    private static void Person(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        Raylib.DrawCircleV(P(r, 0.5f, 0.28f), r.width * 0.18f, col);
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.24f, r.y + r.height * 0.5f, r.width * 0.52f, r.height * 0.42f), 0.5f, 0, col);
    }

    /// <summary>
    /// The loudspeaker is the same in both states; only the right-hand part changes, to sound waves
    /// or a red cross.
    /// </summary>
    private static void Speaker(SpriteTint s, Rect r, bool on)
    {
        var col = s.T(255, 255, 255);
        Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * 0.12f, r.y + r.height * 0.36f, r.width * 0.2f, r.height * 0.28f), 0.3f, 0, col);
        // The cone is a four-cornered shape cut along one diagonal into two triangles; both must
        // keep the shared corners, or a slit opens. It begins at 0.28, inside the box that ends at
        // 0.32.
        Tri(P(r, 0.28f, 0.38f), P(r, 0.54f, 0.16f), P(r, 0.54f, 0.84f), col);
        Tri(P(r, 0.28f, 0.38f), P(r, 0.54f, 0.84f), P(r, 0.28f, 0.62f), col);
        if (on)
        {
            var c = P(r, 0.56f, 0.5f);
            // Angle 0 points right, so -50 to 50 opens the arcs away from the cone. The outer one
            // reaches 0.56 + 0.32 = 0.88 of the width.
            Raylib.DrawRing(c, r.width * 0.12f, r.width * 0.18f, -50, 50, 24, col);
            Raylib.DrawRing(c, r.width * 0.26f, r.width * 0.32f, -50, 50, 24, col);
        }
        else
        {
            var off = s.T(235, 80, 70);
            float w = r.width * 0.09f;
            Raylib.DrawLineEx(P(r, 0.64f, 0.36f), P(r, 0.9f, 0.64f), w, off);
            Raylib.DrawLineEx(P(r, 0.9f, 0.36f), P(r, 0.64f, 0.64f), w, off);
        }
    }

    /// <summary>Two beamed eighth notes; struck through in red when off.</summary>
    private static void Notes(SpriteTint s, Rect r, bool on)
    {
        var col = s.T(255, 255, 255);
        float stem = r.width * 0.07f;
        // DrawEllipse takes a whole-pixel centre, hence the casts; the note heads can sit up to a
        // pixel off the stems, which keep fractions.
        Raylib.DrawEllipse((int)P(r, 0.3f, 0.74f).X, (int)P(r, 0.3f, 0.74f).Y, r.width * 0.13f, r.height * 0.1f, col);
        Raylib.DrawEllipse((int)P(r, 0.7f, 0.66f).X, (int)P(r, 0.7f, 0.66f).Y, r.width * 0.13f, r.height * 0.1f, col);
        // Each stem ends at the height of its head's centre (0.2 + 0.54 = 0.74, and 0.12 + 0.54 =
        // 0.66) and overlaps the head's right side.
        Raylib.DrawRectangleRec(new Rectangle(P(r, 0.4f, 0.2f).X, P(r, 0.4f, 0.2f).Y, stem, r.height * 0.54f), col);
        Raylib.DrawRectangleRec(new Rectangle(P(r, 0.8f, 0.12f).X, P(r, 0.8f, 0.12f).Y, stem, r.height * 0.54f), col);
        // The beam, sloping up to the right.
        Tri(P(r, 0.4f, 0.2f), P(r, 0.87f, 0.12f), P(r, 0.87f, 0.24f), col);
        // Second half of the beam. Its right edge at 0.87 is the outer edge of the right stem, 0.8
        // plus the stem's 0.07.
        Tri(P(r, 0.4f, 0.2f), P(r, 0.87f, 0.24f), P(r, 0.4f, 0.32f), col);
        if (!on)
        {
            var off = s.T(235, 80, 70);
            Raylib.DrawLineEx(P(r, 0.14f, 0.14f), P(r, 0.9f, 0.9f), r.width * 0.09f, off);
        }
    }

    /// <summary>A curved arrow turning back to the left (undo), or nearly a full circle (restart).</summary>
    private static void TurnArrow(SpriteTint s, Rect r, bool full)
    {
        var col = s.T(255, 255, 255);
        var c = P(r, 0.52f, 0.54f);
        float outer = r.width * 0.34f, inner = r.width * 0.22f;
        // Degrees, clockwise on screen from the right. Undo sweeps 190 degrees over the top, from
        // the left to the lower right; restart sweeps 310 and leaves a gap of 50 for the arrow
        // head.
        float from = full ? -30f : 200f, to = full ? 280f : 390f;
        Raylib.DrawRing(c, inner, outer, from, to, 36, col);
        // The head at the start of the ring, pointing along it.
        float a = from * MathF.PI / 180f;
        var mid = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ((inner + outer) / 2f);
        // The tangent towards smaller angles, so the head points backwards out of the ring's
        // start, not over the ring. At -30 degrees it is about (-0.5, -0.87), up and left into the
        // gap.
        var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var across = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float h = r.width * 0.2f;
        // The base spans 0.2 of the width to each side of the ring's middle line, well beyond the
        // band's half thickness of 0.06; the tip lies 0.22 ahead.
        Tri(mid + across * h, mid - across * h, mid + along * h * 1.1f, col);
    }

    /// <summary>Two arrows crossing over each other.</summary>
    private static void Shuffle(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        float w = r.width * 0.1f;
        Raylib.DrawLineEx(P(r, 0.14f, 0.28f), P(r, 0.7f, 0.72f), w, col);
        Raylib.DrawLineEx(P(r, 0.14f, 0.72f), P(r, 0.7f, 0.28f), w, col);
        // The heads point straight right, although the strokes arrive at a slant. Each is centred
        // on its stroke's end height, 0.28 or 0.72, and starts at 0.66 to cover the square end at
        // 0.7.
        Tri(P(r, 0.66f, 0.16f), P(r, 0.9f, 0.28f), P(r, 0.66f, 0.4f), col);
        Tri(P(r, 0.66f, 0.6f), P(r, 0.9f, 0.72f), P(r, 0.66f, 0.84f), col);
    }

    /// <summary>Three passengers' squares stepping back under an arrow.</summary>
    private static void TilesBack(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        for (int i = 0; i < 3; i++)
            Raylib.DrawRectangleRounded(new Rectangle(r.x + r.width * (0.1f + i * 0.29f), r.y + r.height * 0.56f, r.width * 0.22f, r.height * 0.3f), 0.3f, 0, col);
        // The shaft starts at 0.34, inside the head whose base is at 0.38, and is centred on the
        // tip's height of 0.3.
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * 0.34f, r.y + r.height * 0.24f, r.width * 0.46f, r.height * 0.12f), col);
        Tri(P(r, 0.12f, 0.3f), P(r, 0.38f, 0.1f), P(r, 0.38f, 0.5f), col);
    }

    /// <summary>A dot, a triangle and a square: the colour marks switch.</summary>
    private static void Marks(SpriteTint s, Rect r)
    {
        var col = s.T(255, 255, 255);
        Raylib.DrawCircleV(P(r, 0.25f, 0.32f), r.width * 0.15f, col);
        Tri(P(r, 0.75f, 0.14f), P(r, 0.58f, 0.46f), P(r, 0.92f, 0.46f), col);
        Raylib.DrawRectangleRec(new Rectangle(r.x + r.width * 0.36f, r.y + r.height * 0.58f, r.width * 0.28f, r.height * 0.28f), col);
    }

    /// <summary>Ids that have a recipe in code.</summary>
    public static IEnumerable<string> names => recipes.Keys;

    /// <summary>Draws the recipe of <paramref name="id"/> into the square at the middle of <paramref name="r"/>; false when there is none.</summary>
    public static bool TryDraw(string id, Rect r, RlColor tint)
    {
        // An unknown id draws nothing, and the false lets SpriteLibrary warn and report failure to
        // its own caller.
        if (!recipes.TryGetValue(id, out var recipe)) return false;
        recipe(new SpriteTint(tint), Square(r));
        return true;
    }

    /// <summary>
    /// Radius of the largest circle that fits the rect: 30 for one of 100 by 60.
    /// </summary>
    private static float Half(Rect r) => MathF.Min(r.width, r.height) * 0.5f;

    /// <summary>
    /// The largest square centred in the rect, which keeps pictures undistorted in wide or tall
    /// boxes: 100 by 60 at the origin becomes 60 by 60 at (20, 0).
    /// </summary>
    private static Rect Square(Rect r)
    {
        float s = MathF.Min(r.width, r.height);
        return new Rect(r.x + (r.width - s) * 0.5f, r.y + (r.height - s) * 0.5f, s, s);
    }

    /// <summary>
    /// Turns fractions into pixels: (0, 0) is the top left corner, (1, 1) the bottom right, with v
    /// growing downwards. In a square of 100 at the origin, (0.3, 0.36) is (30, 36).
    /// </summary>
    private static Vector2 P(Rect r, float u, float v) => new(r.x + r.width * u, r.y + r.height * v);
}

/// <summary>A recipe's colours, multiplied by the picture's tint.</summary>
internal readonly struct SpriteTint(RlColor tint)
{
    /// <summary>
    /// Multiplies channel by channel in whole numbers, rounding down: 240 under a tint of 128 gives
    /// 30720 / 255 = 120. White yields the tint itself, and a white tint leaves the colour
    /// unchanged. Arguments must stay within 0 to 255 for the result to fit a byte.
    /// </summary>
    public RlColor T(int r, int g, int b, int a = 255) =>
        new((byte)(r * tint.R / 255), (byte)(g * tint.G / 255), (byte)(b * tint.B / 255), (byte)(a * tint.A / 255));
}
