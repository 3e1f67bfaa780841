using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Ui;

/// <summary>
/// The built-in sprites as simple vector drawings into a square cell (pixels, y down). Plain
/// shapes are white so that a tint gives them any colour; the icons carry their own colours
/// (a gold coin, a red cross) and a tint shades them.
/// </summary>
internal static class SpriteShapes
{
    static readonly Color Outline = new(40, 44, 52, 255);
    static readonly Color Gold = new(255, 196, 40, 255);
    static readonly Color DarkGold = new(214, 142, 16, 255);
    static readonly Color Red = new(229, 57, 53, 255);
    static readonly Color Green = new(67, 176, 71, 255);

    /// <summary>Every sprite this file can draw, shapes first: what the atlas holds.</summary>
    public static readonly string[] Names =
    {
        "square", "rounded", "circle", "ring", "triangle", "diamond", "star", "heart", "arrow",
        "hand", "coin", "bullet", "damage", "firerate", "range", "gem", "lock", "check", "cross",
        "play", "pause", "restart", "settings", "sound", "vibration", "crown", "skull",
    };

    public static void Draw(string name, Rectangle cell)
    {
        float s = cell.Width;
        // Local helpers work in cell units: (0, 0) top left, (1, 1) bottom right.
        Vector2 P(float x, float y) => new(cell.X + x * s, cell.Y + y * s);
        Rectangle R(float x, float y, float w, float h) => new(cell.X + x * s, cell.Y + y * s, w * s, h * s);
        float L(float v) => v * s;
        var white = Color.White;
        switch (name)
        {
            case "square": DrawRectangleRec(R(0.04f, 0.04f, 0.92f, 0.92f), white); break;
            case "rounded": DrawRectangleRounded(R(0.04f, 0.04f, 0.92f, 0.92f), 0.4f, 16, white); break;
            case "circle": DrawCircleV(P(0.5f, 0.5f), L(0.46f), white); break;
            case "ring": DrawRing(P(0.5f, 0.5f), L(0.32f), L(0.46f), 0f, 360f, 64, white); break;
            case "triangle": Triangle(P(0.5f, 0.08f), P(0.06f, 0.9f), P(0.94f, 0.9f), white); break;
            case "diamond":
                Triangle(P(0.5f, 0.04f), P(0.08f, 0.5f), P(0.92f, 0.5f), white);
                Triangle(P(0.08f, 0.5f), P(0.5f, 0.96f), P(0.92f, 0.5f), white);
                break;
            case "star": Star(P(0.5f, 0.53f), L(0.46f), L(0.2f), white); break;
            case "heart": Heart(cell, white); break;
            case "arrow":
                DrawRectangleRec(R(0.08f, 0.4f, 0.5f, 0.2f), white);
                Triangle(P(0.5f, 0.14f), P(0.5f, 0.86f), P(0.94f, 0.5f), white);
                break;
            case "hand": Hand(cell); break;
            case "coin":
                DrawCircleV(P(0.5f, 0.5f), L(0.46f), DarkGold);
                DrawCircleV(P(0.5f, 0.5f), L(0.38f), Gold);
                DrawRing(P(0.5f, 0.5f), L(0.27f), L(0.31f), 0f, 360f, 48, DarkGold);
                DrawRectangleRounded(R(0.44f, 0.3f, 0.12f, 0.4f), 0.5f, 8, DarkGold);
                break;
            case "bullet":
                DrawRectangleRec(R(0.34f, 0.42f, 0.32f, 0.5f), new Color(214, 160, 52, 255));
                DrawRectangleRec(R(0.3f, 0.86f, 0.4f, 0.08f), new Color(176, 124, 30, 255));
                DrawCircleV(P(0.5f, 0.32f), L(0.16f), new Color(222, 120, 60, 255));
                DrawRectangleRec(R(0.34f, 0.32f, 0.32f, 0.12f), new Color(222, 120, 60, 255));
                Triangle(P(0.5f, 0.05f), P(0.36f, 0.28f), P(0.64f, 0.28f), new Color(222, 120, 60, 255));
                break;
            case "damage":
                Star(P(0.5f, 0.5f), L(0.47f), L(0.26f), Red, 8);
                Star(P(0.5f, 0.5f), L(0.28f), L(0.15f), Gold, 8);
                break;
            case "firerate":
                Triangle(P(0.58f, 0.04f), P(0.22f, 0.56f), P(0.5f, 0.56f), Gold);
                Triangle(P(0.58f, 0.04f), P(0.5f, 0.56f), P(0.62f, 0.44f), Gold);
                Triangle(P(0.5f, 0.44f), P(0.38f, 0.96f), P(0.78f, 0.44f), Gold);
                Triangle(P(0.5f, 0.44f), P(0.5f, 0.56f), P(0.38f, 0.96f), Gold);
                break;
            case "range":
                DrawRing(P(0.5f, 0.5f), L(0.34f), L(0.42f), 0f, 360f, 64, white);
                DrawRectangleRec(R(0.46f, 0.02f, 0.08f, 0.3f), white);
                DrawRectangleRec(R(0.46f, 0.68f, 0.08f, 0.3f), white);
                DrawRectangleRec(R(0.02f, 0.46f, 0.3f, 0.08f), white);
                DrawRectangleRec(R(0.68f, 0.46f, 0.3f, 0.08f), white);
                DrawCircleV(P(0.5f, 0.5f), L(0.08f), white);
                break;
            case "gem":
                var light = new Color(120, 226, 240, 255);
                var dark = new Color(30, 160, 190, 255);
                Triangle(P(0.08f, 0.38f), P(0.5f, 0.94f), P(0.92f, 0.38f), dark);
                Triangle(P(0.28f, 0.38f), P(0.5f, 0.94f), P(0.72f, 0.38f), light);
                DrawRectangleRec(R(0.28f, 0.12f, 0.44f, 0.26f), light);
                Triangle(P(0.28f, 0.12f), P(0.08f, 0.38f), P(0.28f, 0.38f), dark);
                Triangle(P(0.72f, 0.12f), P(0.72f, 0.38f), P(0.92f, 0.38f), dark);
                break;
            case "lock":
                DrawRing(P(0.5f, 0.42f), L(0.16f), L(0.25f), 180f, 360f, 32, new Color(170, 176, 186, 255));
                DrawRectangleRec(R(0.25f, 0.4f, 0.09f, 0.08f), new Color(170, 176, 186, 255));
                DrawRectangleRec(R(0.66f, 0.4f, 0.09f, 0.08f), new Color(170, 176, 186, 255));
                DrawRectangleRounded(R(0.16f, 0.46f, 0.68f, 0.48f), 0.25f, 8, Gold);
                DrawCircleV(P(0.5f, 0.64f), L(0.07f), DarkGold);
                DrawRectangleRec(R(0.47f, 0.66f, 0.06f, 0.16f), DarkGold);
                break;
            case "check":
                Bar(P(0.14f, 0.54f), P(0.4f, 0.8f), L(0.16f), Green);
                Bar(P(0.34f, 0.8f), P(0.88f, 0.22f), L(0.16f), Green);
                break;
            case "cross":
                Bar(P(0.16f, 0.16f), P(0.84f, 0.84f), L(0.17f), Red);
                Bar(P(0.84f, 0.16f), P(0.16f, 0.84f), L(0.17f), Red);
                break;
            case "play": Triangle(P(0.22f, 0.1f), P(0.22f, 0.9f), P(0.9f, 0.5f), white); break;
            case "pause":
                DrawRectangleRounded(R(0.2f, 0.12f, 0.2f, 0.76f), 0.3f, 6, white);
                DrawRectangleRounded(R(0.6f, 0.12f, 0.2f, 0.76f), 0.3f, 6, white);
                break;
            case "restart":
                DrawRing(P(0.5f, 0.54f), L(0.27f), L(0.39f), 120f, 410f, 48, white);
                Triangle(P(0.36f, 0.02f), P(0.36f, 0.38f), P(0.08f, 0.2f), white);
                break;
            case "settings":
                // Eight teeth outside a ring, the middle left open (bars across the whole wheel filled it in).
                for (int i = 0; i < 8; i++)
                    DrawRectanglePro(new Rectangle(cell.X + 0.5f * s, cell.Y + 0.5f * s, L(0.17f), L(0.2f)), new Vector2(L(0.085f), L(0.47f)), i * 45f, white);
                DrawRing(P(0.5f, 0.5f), L(0.15f), L(0.33f), 0f, 360f, 48, white);
                break;
            case "sound":
                DrawRectangleRec(R(0.08f, 0.36f, 0.18f, 0.28f), white);
                Triangle(P(0.22f, 0.36f), P(0.22f, 0.64f), P(0.5f, 0.12f), white);
                Triangle(P(0.22f, 0.64f), P(0.5f, 0.88f), P(0.5f, 0.12f), white);
                DrawRing(P(0.5f, 0.5f), L(0.16f), L(0.23f), -50f, 50f, 16, white);
                DrawRing(P(0.5f, 0.5f), L(0.32f), L(0.39f), -50f, 50f, 24, white);
                break;
            case "vibration":
                DrawRectangleRounded(R(0.3f, 0.1f, 0.4f, 0.8f), 0.25f, 8, white);
                DrawRectangleRec(R(0.36f, 0.2f, 0.28f, 0.56f), Outline);
                for (int side = 0; side < 2; side++)
                {
                    float x = side == 0 ? 0.16f : 0.78f;
                    DrawRectangleRec(R(x, 0.3f, 0.06f, 0.14f), white);
                    DrawRectangleRec(R(x, 0.56f, 0.06f, 0.14f), white);
                }
                break;
            case "crown":
                DrawRectangleRec(R(0.12f, 0.56f, 0.76f, 0.26f), Gold);
                Triangle(P(0.12f, 0.58f), P(0.12f, 0.24f), P(0.38f, 0.58f), Gold);
                Triangle(P(0.3f, 0.58f), P(0.5f, 0.16f), P(0.7f, 0.58f), Gold);
                Triangle(P(0.62f, 0.58f), P(0.88f, 0.24f), P(0.88f, 0.58f), Gold);
                DrawCircleV(P(0.12f, 0.22f), L(0.06f), Gold);
                DrawCircleV(P(0.5f, 0.14f), L(0.06f), Gold);
                DrawCircleV(P(0.88f, 0.22f), L(0.06f), Gold);
                DrawRectangleRec(R(0.12f, 0.84f, 0.76f, 0.08f), DarkGold);
                break;
            case "skull":
                DrawCircleV(P(0.5f, 0.42f), L(0.36f), white);
                DrawRectangleRounded(R(0.3f, 0.6f, 0.4f, 0.3f), 0.3f, 8, white);
                DrawCircleV(P(0.36f, 0.44f), L(0.1f), Outline);
                DrawCircleV(P(0.64f, 0.44f), L(0.1f), Outline);
                Triangle(P(0.5f, 0.56f), P(0.45f, 0.66f), P(0.55f, 0.66f), Outline);
                DrawRectangleRec(R(0.42f, 0.78f, 0.04f, 0.12f), Outline);
                DrawRectangleRec(R(0.54f, 0.78f, 0.04f, 0.12f), Outline);
                break;
            default: DrawRectangleRec(R(0.04f, 0.04f, 0.92f, 0.92f), Color.Magenta); break;
        }
    }

    /// <summary>A filled triangle; the atlas is drawn with culling off, so any winding shows.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour) => DrawTriangle(a, b, c, colour);

    /// <summary>A thick straight stroke with round ends.</summary>
    static void Bar(Vector2 from, Vector2 to, float thickness, Color colour)
    {
        DrawLineEx(from, to, thickness, colour);
        DrawCircleV(from, thickness * 0.5f, colour);
        DrawCircleV(to, thickness * 0.5f, colour);
    }

    static void Star(Vector2 centre, float outer, float inner, Color colour, int points = 5)
    {
        for (int i = 0; i < points * 2; i++)
        {
            float a0 = (i / (float)(points * 2)) * MathF.PI * 2f - MathF.PI / 2f;
            float a1 = ((i + 1) / (float)(points * 2)) * MathF.PI * 2f - MathF.PI / 2f;
            float r0 = i % 2 == 0 ? outer : inner;
            float r1 = i % 2 == 0 ? inner : outer;
            Triangle(centre, centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r0, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r1, colour);
        }
    }

    static void Heart(Rectangle cell, Color colour)
    {
        float s = cell.Width;
        DrawCircleV(new Vector2(cell.X + 0.3f * s, cell.Y + 0.36f * s), 0.23f * s, colour);
        DrawCircleV(new Vector2(cell.X + 0.7f * s, cell.Y + 0.36f * s), 0.23f * s, colour);
        Triangle(new Vector2(cell.X + 0.08f * s, cell.Y + 0.44f * s), new Vector2(cell.X + 0.5f * s, cell.Y + 0.92f * s), new Vector2(cell.X + 0.92f * s, cell.Y + 0.44f * s), colour);
        DrawRectangleRec(new Rectangle(cell.X + 0.3f * s, cell.Y + 0.3f * s, 0.4f * s, 0.2f * s), colour);
    }

    /// <summary>A pointing hand, index finger up, white with a dark outline: the "drag here" hint.</summary>
    static void Hand(Rectangle cell)
    {
        float s = cell.Width;
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? 0.035f : 0f;
            var colour = pass == 0 ? Outline : Color.White;
            Rectangle R(float x, float y, float w, float h) => new(cell.X + (x - grow) * s, cell.Y + (y - grow) * s, (w + 2 * grow) * s, (h + 2 * grow) * s);
            DrawRectangleRounded(R(0.32f, 0.06f, 0.15f, 0.56f), 1f, 8, colour);
            DrawRectangleRounded(R(0.45f, 0.36f, 0.13f, 0.3f), 1f, 8, colour);
            DrawRectangleRounded(R(0.56f, 0.4f, 0.13f, 0.28f), 1f, 8, colour);
            DrawRectangleRounded(R(0.67f, 0.45f, 0.12f, 0.26f), 1f, 8, colour);
            DrawRectangleRounded(R(0.32f, 0.5f, 0.47f, 0.42f), 0.45f, 8, colour);
            DrawRectanglePro(new Rectangle(cell.X + 0.36f * s, cell.Y + 0.66f * s, (0.3f + 2 * grow) * s, (0.13f + 2 * grow) * s),
                new Vector2((0.3f + grow) * s, (0.065f + grow) * s), 50f, colour);
        }
    }
}
