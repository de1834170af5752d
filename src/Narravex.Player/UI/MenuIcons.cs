using System.Numerics;
using Narravex.Platform.Rendering;

namespace Narravex.Player.UI;

/// <summary>
/// The menu's small pictures, painted in code when a layout is built: ruby gems, tickets, a point coin and a play
/// sign. Each is a 64 × 64 texture with smooth edges (every pixel is sampled 4 × 4 times).
/// </summary>
public static class MenuIcons
{
    public const int Size = 64;

    private const int Samples = 4;

    /// <summary>The red of a ruby, as it is painted (the lit facet is lighter).</summary>
    public static readonly Color RubyRed = new(0.86f, 0.12f, 0.26f, 1f);

    /// <summary>The gold of a ticket.</summary>
    public static readonly Color TicketGold = new(0.96f, 0.70f, 0.16f, 1f);

    /// <summary>The blue of a point coin.</summary>
    public static readonly Color PointBlue = new(0.22f, 0.52f, 0.92f, 1f);

    private static readonly Color RubyLight = new(0.98f, 0.50f, 0.58f, 1f);
    private static readonly Color TicketLine = new(0.70f, 0.45f, 0.05f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>The ruby icons, smallest amount first: one gem, then a heap of three.</summary>
    public static Sprite[] Rubies() => [Sprite("ruby-1", OneGem), Sprite("ruby-3", ThreeGems)];

    /// <summary>The ticket icons, smallest amount first: one ticket, then two.</summary>
    public static Sprite[] Tickets() => [Sprite("ticket-1", OneTicket), Sprite("ticket-2", TwoTickets)];

    /// <summary>The point icons: a coin with a star.</summary>
    public static Sprite[] Points() => [Sprite("point", Coin)];

    /// <summary>A plain white disc, to be tinted.</summary>
    public static Sprite Disc() => Sprite("disc", p => Vector2.Distance(p, new Vector2(0.5f, 0.5f)) <= 0.48f ? White : null);

    /// <summary>A white play sign in a ring, drawn in the colour it is given.</summary>
    public static Sprite Play() => Sprite("play", PlaySign);

    /// <summary>What a painter gives for one point of the picture (0..1 both ways, y up): a colour, or none.</summary>
    private delegate Color? Painter(Vector2 p);

    private static Sprite Sprite(string name, Painter paint)
    {
        var texture = new Texture2D(Size, Size) { Name = "menu-icon-" + name, FilterMode = FilterMode.Bilinear };
        texture.LoadRawTextureData(Paint(paint));
        return Narravex.Platform.Rendering.Sprite.Create(texture, new Vector2(0.5f, 0.5f), 1f);
    }

    // Rows bottom first, as textures are stored; colours are averaged over the samples that hit, coverage gives alpha.
    private static byte[] Paint(Painter paint)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                Vector4 sum = Vector4.Zero;
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size);
                        if (paint(p) is not { } c)
                            continue;
                        sum += new Vector4(c.r, c.g, c.b, c.a);
                        hits++;
                    }
                }
                int i = (y * Size + x) * 4;
                if (hits == 0)
                    continue;
                var mean = sum / hits;
                float coverage = hits / (float)(Samples * Samples);
                rgba[i] = Color.ToByte(mean.X);
                rgba[i + 1] = Color.ToByte(mean.Y);
                rgba[i + 2] = Color.ToByte(mean.Z);
                rgba[i + 3] = Color.ToByte(mean.W * coverage);
            }
        }
        return rgba;
    }

    // A cut gem: a diamond whose upper left facet catches the light.
    private static Color? Gem(Vector2 p, Vector2 centre, float halfWidth, float halfHeight)
    {
        var d = p - centre;
        if (MathF.Abs(d.X) / halfWidth + MathF.Abs(d.Y) / halfHeight > 1f)
            return null;
        return d.X < 0 && d.Y > 0 ? RubyLight : RubyRed;
    }

    private static Color? OneGem(Vector2 p) => Gem(p, new Vector2(0.5f, 0.5f), 0.36f, 0.44f);

    private static Color? ThreeGems(Vector2 p) =>
        Gem(p, new Vector2(0.5f, 0.62f), 0.22f, 0.30f)
        ?? Gem(p, new Vector2(0.26f, 0.34f), 0.22f, 0.28f)
        ?? Gem(p, new Vector2(0.74f, 0.34f), 0.22f, 0.28f);

    // A ticket: a rounded card with a notch in each short side and a dashed tear line.
    private static Color? Ticket(Vector2 p, Vector2 centre, float halfWidth, float halfHeight)
    {
        var d = p - centre;
        if (!InRoundedRect(d, halfWidth, halfHeight, 0.05f))
            return null;
        float notch = halfHeight * 0.35f;
        if (Vector2.Distance(d, new Vector2(-halfWidth, 0)) < notch || Vector2.Distance(d, new Vector2(halfWidth, 0)) < notch)
            return null;
        float tear = halfWidth * 0.35f;
        if (MathF.Abs(d.X - tear) < 0.02f && (int)MathF.Floor((d.Y + halfHeight) * 20f) % 2 == 0)
            return TicketLine;
        return TicketGold;
    }

    private static Color? OneTicket(Vector2 p) => Ticket(p, new Vector2(0.5f, 0.5f), 0.44f, 0.26f);

    private static Color? TwoTickets(Vector2 p) =>
        Ticket(p, new Vector2(0.44f, 0.40f), 0.38f, 0.22f) ?? Ticket(p, new Vector2(0.56f, 0.62f), 0.38f, 0.22f);

    // A blue coin with a white five-pointed star.
    private static Color? Coin(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        if (d.Length() > 0.46f)
            return null;
        return InStar(d, 0.30f, 0.12f) ? White : PointBlue;
    }

    private static Color? PlaySign(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        if (r > 0.46f)
            return null;
        if (r > 0.38f)
            return White;
        // A triangle pointing right, its centre a little right of the ring's.
        var q = d - new Vector2(0.04f, 0);
        bool inTriangle = q.X > -0.14f && q.X < 0.2f && MathF.Abs(q.Y) < (0.2f - q.X) * 0.6f;
        return inTriangle ? White : null;
    }

    private static bool InRoundedRect(Vector2 d, float halfWidth, float halfHeight, float radius)
    {
        var q = new Vector2(MathF.Abs(d.X) - (halfWidth - radius), MathF.Abs(d.Y) - (halfHeight - radius));
        return Vector2.Max(q, Vector2.Zero).Length() <= radius;
    }

    private static bool InStar(Vector2 d, float outer, float inner)
    {
        // Five outer and five inner corners, the first outer one straight up; even-odd test against the outline.
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2 + i * MathF.PI / 5;
            float radius = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if ((a.Y > d.Y) != (b.Y > d.Y) && d.X < (b.X - a.X) * (d.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
