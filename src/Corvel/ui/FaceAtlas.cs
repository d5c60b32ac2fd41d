/*
 * Paints the inline face pictures pixel by pixel and registers each as a named sprite. Create
 * walks one name list twice, first painting and then adding rectangles, with the same
 * index-to-cell arithmetic in both loops, which must stay in step. Paint sends each pixel to Face,
 * Horn or Star, which turn an offset from the cell's centre into a colour and keep no state.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The built-in face atlas "asset/face_all": 30 round faces "f_001" … "f_030" (eight moods in changing colours),
/// a horn "f_horn" and a star "f_star", painted once into a 384 × 192 picture of 48-pixel cells.
/// </summary>
public static class FaceAtlas
{
    public const int Cell = 48, Columns = 8, Rows = 4;

    public static SpriteAsset Create()
    {
        var tex = new Texture2D(Cell * Columns, Cell * Rows) { name = "face_all" };
        var asset = new SpriteAsset { texSource = tex };
        // 30 + 2 names fill the 8 × 4 cells exactly, so another name needs another row. The order
        // fixes each cell, mood and hue.
        var names = Enumerable.Range(1, 30).Select(i => $"f_{i:000}").Append("f_horn").Append("f_star").ToArray();
        for (int k = 0; k < names.Length; k++)
        {
            int col = k % Columns, row = k / Columns;
            Paint(tex, col * Cell, row * Cell, k, names[k]);
        }
        tex.Apply();
        for (int k = 0; k < names.Length; k++)
        {
            int col = k % Columns, row = k / Columns;
            // Rows are painted from the top but the rectangle's y counts from the bottom: row 0
            // gets y = 192 - 48 = 144, row 3 gets 0.
            asset.Add(names[k], new Rect(col * Cell, tex.height - (row + 1) * Cell, Cell, Cell));
        }
        return asset;
    }

    private static void Paint(Texture2D tex, int ox, int oy, int k, string name)
    {
        // Moods repeat every 8 cells but the hue does not: k = 0 gives 0, k = 8 gives about 0.096.
        var skin = HueColor(k * 0.137f % 1f);
        var ink = new Color(0.15f, 0.08f, 0.05f, 1f);
        for (int y = 0; y < Cell; y++)
        for (int x = 0; x < Cell; x++)
        {
            // The half pixel samples pixel centres, so offsets run evenly from -23.5 to 23.5.
            float px = x + 0.5f - Cell / 2f, py = y + 0.5f - Cell / 2f; // y downwards
            Color c = name switch
            {
                "f_horn" => Horn(px, py),
                "f_star" => Star(px, py),
                _ => Face(px, py, k % 8, skin, ink),
            };
            tex.SetPixel(ox + x, oy + y, c);
        }
    }

    /// <summary>
    /// The first matching test wins, so eyes cover the mouth and the mouth covers the blush.
    /// </summary>
    private static Color Face(float x, float y, int mood, Color skin, Color ink)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 21f) return Color.clear;
        if (r > 19f) return ink;
        // eyes
        float ey = mood == 5 ? -4f : -5f;
        foreach (var ex in new[] { -7f, 7f })
        {
            float dx = x - ex, dy = y - ey;
            if (mood == 3 && MathF.Abs(dy) < 1.2f && MathF.Abs(dx) < 3.5f) return ink; // closed, happy
            if (mood != 3 && dx * dx + dy * dy < (mood == 6 ? 12f : 6f)) return ink;
        }
        // mouth
        float my = y - 7f;
        // With y downwards, the smile is the bottom of a circle around (0, 1) and the frown the
        // top of one around (0, 15).
        bool mouth = mood switch
        {
            0 or 3 => MathF.Abs(MathF.Sqrt(x * x + (y - 1f) * (y - 1f)) - 9f) < 1.4f && y > 4f,       // smile
            1 => MathF.Abs(MathF.Sqrt(x * x + (y - 15f) * (y - 15f)) - 7f) < 1.4f && y < 10f && y > 6f, // frown
            2 => x * x + my * my < 16f,                                                                 // open
            4 => MathF.Abs(my) < 1.2f && MathF.Abs(x) < 7f,                                             // flat
            5 => x * x / 49f + my * my / 9f < 1f && y > 6f,                                             // grin
            6 => x * x + my * my < 6f,                                                                  // surprised
            _ => MathF.Abs(my - 0.15f * x * x / 4f + 1f) < 1.3f && MathF.Abs(x) < 8f,                   // wry
        };
        if (mouth) return mood == 2 || mood == 5 ? new Color(0.55f, 0.1f, 0.12f, 1f) : ink;
        if (mood is 0 or 3 && (x - 11f) * (x - 11f) + (y - 3f) * (y - 3f) < 8f) return new Color(1f, 0.55f, 0.55f, 1f); // blush
        return skin;
    }

    private static Color Horn(float x, float y)
    {
        // A curved horn: a band along an arc, widening towards the bell on the right.
        float cx = x + 4f, cy = y + 26f;
        // t runs from 0 at x = -18 to 1 at x = 18, so the half width grows from 2.5 to 9.5.
        float r = MathF.Sqrt(cx * cx + cy * cy), t = Math.Clamp((x + 18f) / 36f, 0f, 1f);
        float half = 2.5f + 7f * t * t;
        if (x < -18f || x > 18f || MathF.Abs(r - 30f) > half) return Color.clear;
        return MathF.Abs(r - 30f) > half - 1.5f ? new Color(0.45f, 0.25f, 0.05f, 1f) : new Color(1f, 0.78f, 0.3f, 1f);
    }

    private static Color Star(float x, float y)
    {
        float a = MathF.Atan2(y, x) + MathF.PI / 2f, r = MathF.Sqrt(x * x + y * y);
        // The second remainder lifts negative angles into 0 … 1: a = -π/2 is -1.25 segments,
        // giving t = 0.75 and an edge of 14.
        float seg = 2f * MathF.PI / 5f, t = ((a % seg) + seg) % seg / seg;
        float edge = 8f + 12f * MathF.Abs(t - 0.5f) * 2f; // outer points at 20, inner corners at 8
        if (r > edge) return Color.clear;
        return r > edge - 2f ? new Color(0.6f, 0.35f, 0f, 1f) : new Color(1f, 0.9f, 0.2f, 1f);
    }

    private static Color HueColor(float h)
    {
        // Expects h in 0 … 1; h = 0 gives (1, 0, 0), which the next line lightens to (1, 0.55,
        // 0.4).
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f), g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f), b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Color(0.55f + 0.45f * r, 0.55f + 0.45f * g, 0.4f + 0.45f * b, 1f);
    }
}
