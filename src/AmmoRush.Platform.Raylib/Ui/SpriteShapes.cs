/*
 * Draws each built-in sprite by name out of filled discs, rings, rectangles and triangles. Draw
 * picks a recipe by name and turns its fractions of the cell into canvas pixels; Bar, Star, Heart
 * and Hand build the shapes that take several calls. Later calls paint over earlier ones, so the
 * order within a recipe decides what shows. A new sprite needs both an entry in Names and a case
 * in Draw, since nothing ties the two together. No state is kept between calls.
 */
using System.Drawing;
using System.Numerics;
using static AmmoRush.Platform.Raylib.Ui.SpriteCanvas;

namespace AmmoRush.Platform.Raylib.Ui;

/// <summary>
/// The built-in sprites as simple vector drawings into a square cell of a canvas (pixels, y
/// down). Plain shapes are white so that a tint gives them any colour; the icons carry their own
/// colours (a gold coin, a red cross) and a tint shades them.
/// </summary>
internal static class SpriteShapes
{
    /// <summary>
    /// Also stands in for holes: eyes and screens are painted in this opaque colour over white, so
    /// they do not let the background through.
    /// </summary>
    static readonly Rgba Outline = new(40, 44, 52, 255);
    static readonly Rgba Gold = new(255, 196, 40, 255);
    static readonly Rgba DarkGold = new(214, 142, 16, 255);
    static readonly Rgba Red = new(229, 57, 53, 255);
    static readonly Rgba Green = new(67, 176, 71, 255);

    /// <summary>Every sprite this file can draw, shapes first: what the atlas holds.</summary>
    public static readonly string[] Names =
    {
        "square", "rounded", "circle", "ring", "triangle", "diamond", "star", "heart", "arrow",
        "hand", "coin", "bullet", "damage", "firerate", "range", "gem", "lock", "check", "cross",
        "play", "pause", "restart", "settings", "sound", "vibration", "crown", "skull",
    };

    /// <summary>
    /// The name must match a case exactly, capitals included; anything else, null too, gets the
    /// magenta square. The cell is not cleared first, so whatever it already holds stays visible
    /// around the shape.
    /// </summary>
    public static void Draw(SpriteCanvas canvas, string name, RectangleF cell)
    {
        // The width alone sets the scale and the height is never read: a cell of 64 by 32 would
        // get a drawing 64 high, running out of its bottom.
        float s = cell.Width;
        // Local helpers work in cell units: (0, 0) top left, (1, 1) bottom right.
        Vector2 P(float x, float y) => new(cell.X + x * s, cell.Y + y * s);
        // The position is scaled and moved to the cell, the size only scaled. In a cell at x 128
        // and 64 wide, x 0.25 with w 0.5 becomes x 144 and width 32.
        RectangleF R(float x, float y, float w, float h) => new(cell.X + x * s, cell.Y + y * s, w * s, h * s);
        // For radii and thicknesses, which scale with the cell but must not be shifted by its
        // position.
        float L(float v) => v * s;
        var white = Rgba.White;
        switch (name)
        {
            case "square": canvas.Rect(R(0.04f, 0.04f, 0.92f, 0.92f), white); break;
            case "rounded": canvas.RoundedRect(R(0.04f, 0.04f, 0.92f, 0.92f), 0.4f, white); break;
            case "circle": canvas.Disc(P(0.5f, 0.5f), L(0.46f), white); break;
            case "ring": canvas.Ring(P(0.5f, 0.5f), L(0.32f), L(0.46f), 0f, 360f, white); break;
            case "triangle": canvas.Triangle(P(0.5f, 0.08f), P(0.06f, 0.9f), P(0.94f, 0.9f), white); break;
            case "diamond":
                canvas.Triangle(P(0.5f, 0.04f), P(0.08f, 0.5f), P(0.92f, 0.5f), white);
                canvas.Triangle(P(0.08f, 0.5f), P(0.5f, 0.96f), P(0.92f, 0.5f), white);
                break;
            // The centre sits below the middle because a five-pointed star reaches less far down
            // than up: its tip is at 0.07 and its feet at about 0.90.
            case "star": Star(canvas, P(0.5f, 0.53f), L(0.46f), L(0.2f), white); break;
            case "heart": Heart(canvas, cell, white); break;
            case "arrow":
                canvas.Rect(R(0.08f, 0.4f, 0.5f, 0.2f), white);
                canvas.Triangle(P(0.5f, 0.14f), P(0.5f, 0.86f), P(0.94f, 0.5f), white);
                break;
            case "hand": Hand(canvas, cell); break;
            case "coin":
                // The gold disc must follow the dark one, which then shows only as a rim 0.08
                // wide.
                canvas.Disc(P(0.5f, 0.5f), L(0.46f), DarkGold);
                canvas.Disc(P(0.5f, 0.5f), L(0.38f), Gold);
                canvas.Ring(P(0.5f, 0.5f), L(0.27f), L(0.31f), 0f, 360f, DarkGold);
                canvas.RoundedRect(R(0.44f, 0.3f, 0.12f, 0.4f), 0.5f, DarkGold);
                break;
            case "bullet":
                canvas.Rect(R(0.34f, 0.42f, 0.32f, 0.5f), new Rgba(214, 160, 52, 255));
                canvas.Rect(R(0.3f, 0.86f, 0.4f, 0.08f), new Rgba(176, 124, 30, 255));
                canvas.Disc(P(0.5f, 0.32f), L(0.16f), new Rgba(222, 120, 60, 255));
                // Squares off the lower half of the disc, whose width it shares (0.34 to 0.66),
                // and overlaps the case by 0.02 so that no seam opens.
                canvas.Rect(R(0.34f, 0.32f, 0.32f, 0.12f), new Rgba(222, 120, 60, 255));
                canvas.Triangle(P(0.5f, 0.05f), P(0.36f, 0.28f), P(0.64f, 0.28f), new Rgba(222, 120, 60, 255));
                break;
            case "damage":
                // Both stars start at the same angle, so the gold tips (0.28) point into the red
                // ones and stay inside them, though the red notches are only 0.26 out.
                Star(canvas, P(0.5f, 0.5f), L(0.47f), L(0.26f), Red, 8);
                Star(canvas, P(0.5f, 0.5f), L(0.28f), L(0.15f), Gold, 8);
                break;
            case "firerate":
                // The two halves of the bolt overlap between y 0.44 and 0.56, which joins them
                // without a gap.
                canvas.Triangle(P(0.58f, 0.04f), P(0.22f, 0.56f), P(0.5f, 0.56f), Gold);
                canvas.Triangle(P(0.58f, 0.04f), P(0.5f, 0.56f), P(0.62f, 0.44f), Gold);
                canvas.Triangle(P(0.5f, 0.44f), P(0.38f, 0.96f), P(0.78f, 0.44f), Gold);
                canvas.Triangle(P(0.5f, 0.44f), P(0.5f, 0.56f), P(0.38f, 0.96f), Gold);
                break;
            case "range":
                canvas.Ring(P(0.5f, 0.5f), L(0.34f), L(0.42f), 0f, 360f, white);
                // Each tick runs from 0.48 to 0.18 from the centre, crossing the ring and stopping
                // 0.1 short of the dot.
                canvas.Rect(R(0.46f, 0.02f, 0.08f, 0.3f), white);
                canvas.Rect(R(0.46f, 0.68f, 0.08f, 0.3f), white);
                canvas.Rect(R(0.02f, 0.46f, 0.3f, 0.08f), white);
                canvas.Rect(R(0.68f, 0.46f, 0.3f, 0.08f), white);
                canvas.Disc(P(0.5f, 0.5f), L(0.08f), white);
                break;
            case "gem":
                var light = new Rgba(120, 226, 240, 255);
                var dark = new Rgba(30, 160, 190, 255);
                canvas.Triangle(P(0.08f, 0.38f), P(0.5f, 0.94f), P(0.92f, 0.38f), dark);
                // Drawn over the wider dark triangle, leaving a dark facet on each side.
                // Everything meets at y 0.38, so a change to that height must be made in all five
                // shapes.
                canvas.Triangle(P(0.28f, 0.38f), P(0.5f, 0.94f), P(0.72f, 0.38f), light);
                canvas.Rect(R(0.28f, 0.12f, 0.44f, 0.26f), light);
                canvas.Triangle(P(0.28f, 0.12f), P(0.08f, 0.38f), P(0.28f, 0.38f), dark);
                canvas.Triangle(P(0.72f, 0.12f), P(0.72f, 0.38f), P(0.92f, 0.38f), dark);
                break;
            case "lock":
                canvas.Ring(P(0.5f, 0.42f), L(0.16f), L(0.25f), 180f, 360f, new Rgba(170, 176, 186, 255));
                // The two legs are as wide as the ring's band (0.25 to 0.34 and 0.66 to 0.75), and
                // end at 0.48, behind the body that starts at 0.46 and is drawn after them.
                canvas.Rect(R(0.25f, 0.4f, 0.09f, 0.08f), new Rgba(170, 176, 186, 255));
                canvas.Rect(R(0.66f, 0.4f, 0.09f, 0.08f), new Rgba(170, 176, 186, 255));
                canvas.RoundedRect(R(0.16f, 0.46f, 0.68f, 0.48f), 0.25f, Gold);
                canvas.Disc(P(0.5f, 0.64f), L(0.07f), DarkGold);
                canvas.Rect(R(0.47f, 0.66f, 0.06f, 0.16f), DarkGold);
                break;
            case "check":
                // The strokes' lower ends lie 0.06 apart, less than the 0.08 radius of their round
                // ends, so they merge into one corner.
                Bar(canvas, P(0.14f, 0.54f), P(0.4f, 0.8f), L(0.16f), Green);
                Bar(canvas, P(0.34f, 0.8f), P(0.88f, 0.22f), L(0.16f), Green);
                break;
            case "cross":
                Bar(canvas, P(0.16f, 0.16f), P(0.84f, 0.84f), L(0.17f), Red);
                Bar(canvas, P(0.84f, 0.16f), P(0.16f, 0.84f), L(0.17f), Red);
                break;
            case "play": canvas.Triangle(P(0.22f, 0.1f), P(0.22f, 0.9f), P(0.9f, 0.5f), white); break;
            case "pause":
                canvas.RoundedRect(R(0.2f, 0.12f, 0.2f, 0.76f), 0.3f, white);
                canvas.RoundedRect(R(0.6f, 0.12f, 0.2f, 0.76f), 0.3f, white);
                break;
            case "restart":
                // The end angle goes past 360 so that it stays above the start: 120 to 410 is a
                // sweep of 290 degrees, leaving a gap of 70.
                canvas.Ring(P(0.5f, 0.54f), L(0.27f), L(0.39f), 120f, 410f, white);
                canvas.Triangle(P(0.36f, 0.02f), P(0.36f, 0.38f), P(0.08f, 0.2f), white);
                break;
            case "settings":
                // Eight teeth outside a ring, the middle left open (bars across the whole wheel filled it in).
                for (int i = 0; i < 8; i++)
                    canvas.RotatedRect(new RectangleF(cell.X + 0.5f * s, cell.Y + 0.5f * s, L(0.17f), L(0.2f)), new Vector2(L(0.085f), L(0.47f)), i * 45f, white);
                // The teeth span 0.27 to 0.47 from the centre, so the ring covers their inner 0.06
                // and the hole of radius 0.15 stays clear.
                canvas.Ring(P(0.5f, 0.5f), L(0.15f), L(0.33f), 0f, 360f, white);
                break;
            case "sound":
                canvas.Rect(R(0.08f, 0.36f, 0.18f, 0.28f), white);
                // Two triangles make the four-sided cone, which overlaps the box behind it by
                // 0.04.
                canvas.Triangle(P(0.22f, 0.36f), P(0.22f, 0.64f), P(0.5f, 0.12f), white);
                canvas.Triangle(P(0.22f, 0.64f), P(0.5f, 0.88f), P(0.5f, 0.12f), white);
                canvas.Ring(P(0.5f, 0.5f), L(0.16f), L(0.23f), -50f, 50f, white);
                canvas.Ring(P(0.5f, 0.5f), L(0.32f), L(0.39f), -50f, 50f, white);
                break;
            case "vibration":
                canvas.RoundedRect(R(0.3f, 0.1f, 0.4f, 0.8f), 0.25f, white);
                canvas.Rect(R(0.36f, 0.2f, 0.28f, 0.56f), Outline);
                for (int side = 0; side < 2; side++)
                {
                    // Mirrored positions: the marks end at 0.22 on the left and start at 0.78 on
                    // the right, 0.08 from the body on either side.
                    float x = side == 0 ? 0.16f : 0.78f;
                    canvas.Rect(R(x, 0.3f, 0.06f, 0.14f), white);
                    canvas.Rect(R(x, 0.56f, 0.06f, 0.14f), white);
                }
                break;
            case "crown":
                canvas.Rect(R(0.12f, 0.56f, 0.76f, 0.26f), Gold);
                // The spikes reach down to 0.58, 0.02 into the band, so no line shows between
                // them.
                canvas.Triangle(P(0.12f, 0.58f), P(0.12f, 0.24f), P(0.38f, 0.58f), Gold);
                canvas.Triangle(P(0.3f, 0.58f), P(0.5f, 0.16f), P(0.7f, 0.58f), Gold);
                canvas.Triangle(P(0.62f, 0.58f), P(0.88f, 0.24f), P(0.88f, 0.58f), Gold);
                canvas.Disc(P(0.12f, 0.22f), L(0.06f), Gold);
                canvas.Disc(P(0.5f, 0.14f), L(0.06f), Gold);
                canvas.Disc(P(0.88f, 0.22f), L(0.06f), Gold);
                canvas.Rect(R(0.12f, 0.84f, 0.76f, 0.08f), DarkGold);
                break;
            case "skull":
                canvas.Disc(P(0.5f, 0.42f), L(0.36f), white);
                canvas.RoundedRect(R(0.3f, 0.6f, 0.4f, 0.3f), 0.3f, white);
                // The face goes on last, over both head and jaw; the two tooth gaps end at 0.9,
                // level with the jaw's lower edge.
                canvas.Disc(P(0.36f, 0.44f), L(0.1f), Outline);
                canvas.Disc(P(0.64f, 0.44f), L(0.1f), Outline);
                canvas.Triangle(P(0.5f, 0.56f), P(0.45f, 0.66f), P(0.55f, 0.66f), Outline);
                canvas.Rect(R(0.42f, 0.78f, 0.04f, 0.12f), Outline);
                canvas.Rect(R(0.54f, 0.78f, 0.04f, 0.12f), Outline);
                break;
            // An unknown name shows up as a loud magenta square instead of stopping the drawing
            // with an exception.
            default: canvas.Rect(R(0.04f, 0.04f, 0.92f, 0.92f), Rgba.Magenta); break;
        }
    }

    /// <summary>A thick straight stroke with round ends.</summary>
    static void Bar(SpriteCanvas canvas, Vector2 from, Vector2 to, float thickness, Rgba colour)
    {
        canvas.Line(from, to, thickness, colour);
        // The end discs reach half a thickness beyond the given points, so callers must leave
        // room: the red cross starts at 0.16 but reaches out to 0.075.
        canvas.Disc(from, thickness * 0.5f, colour);
        canvas.Disc(to, thickness * 0.5f, colour);
    }

    /// <summary>
    /// Fans two triangles per point around the centre, with corners alternating between the outer
    /// and inner radius. Zero points draw nothing.
    /// </summary>
    static void Star(SpriteCanvas canvas, Vector2 centre, float outer, float inner, Rgba colour, int points = 5)
    {
        for (int i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts the first tip straight up, as y grows downwards.
            // With 5 points each step is 36 degrees: the first triangle goes from -90 to -54, the
            // tenth ends at 270, back at the tip.
            float a0 = (i / (float)(points * 2)) * MathF.PI * 2f - MathF.PI / 2f;
            float a1 = ((i + 1) / (float)(points * 2)) * MathF.PI * 2f - MathF.PI / 2f;
            float r0 = i % 2 == 0 ? outer : inner;
            float r1 = i % 2 == 0 ? inner : outer;
            canvas.Triangle(centre, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, colour);
        }
    }

    static void Heart(SpriteCanvas canvas, RectangleF cell, Rgba colour)
    {
        float s = cell.Width;
        canvas.Disc(new Vector2(cell.X + 0.3f * s, cell.Y + 0.36f * s), 0.23f * s, colour);
        canvas.Disc(new Vector2(cell.X + 0.7f * s, cell.Y + 0.36f * s), 0.23f * s, colour);
        canvas.Triangle(new Vector2(cell.X + 0.08f * s, cell.Y + 0.44f * s), new Vector2(cell.X + 0.5f * s, cell.Y + 0.92f * s), new Vector2(cell.X + 0.92f * s, cell.Y + 0.44f * s), colour);
        // Its top at 0.3 must stay below the notch where the two lobes meet, at about 0.25, or the
        // heart would become flat on top.
        canvas.Rect(new RectangleF(cell.X + 0.3f * s, cell.Y + 0.3f * s, 0.4f * s, 0.2f * s), colour);
    }

    /// <summary>A pointing hand, index finger up, white with a dark outline: the "drag here" hint.</summary>
    static void Hand(SpriteCanvas canvas, RectangleF cell)
    {
        float s = cell.Width;
        // The whole hand is drawn dark and enlarged, then white at its true size. Outlining part
        // by part would leave dark lines where fingers and palm overlap.
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? 0.035f : 0f;
            var colour = pass == 0 ? Outline : Rgba.White;
            // Grows a part by the same margin on every side: x 0.32 with w 0.15 becomes x 0.285
            // with w 0.22 in the dark pass.
            RectangleF R(float x, float y, float w, float h) => new(cell.X + (x - grow) * s, cell.Y + (y - grow) * s, (w + 2 * grow) * s, (h + 2 * grow) * s);
            canvas.RoundedRect(R(0.32f, 0.06f, 0.15f, 0.56f), 1f, colour);
            canvas.RoundedRect(R(0.45f, 0.36f, 0.13f, 0.3f), 1f, colour);
            canvas.RoundedRect(R(0.56f, 0.4f, 0.13f, 0.28f), 1f, colour);
            canvas.RoundedRect(R(0.67f, 0.45f, 0.12f, 0.26f), 1f, colour);
            canvas.RoundedRect(R(0.32f, 0.5f, 0.47f, 0.42f), 0.45f, colour);
            // The thumb turns about a point on its edge; adding grow to the pivot offset as well
            // keeps that point fixed, so the outline is even all round.
            canvas.RotatedRect(new RectangleF(cell.X + 0.36f * s, cell.Y + 0.66f * s, (0.3f + 2 * grow) * s, (0.13f + 2 * grow) * s),
                new Vector2((0.3f + grow) * s, (0.065f + grow) * s), 50f, colour);
        }
    }
}
