using System.Numerics;

namespace Narravex.Platform.Rendering;

/// <summary>An axis-aligned rectangle: lower left corner (x, y), width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;

    public float yMax => y + height;

    /// <summary>True when the point lies inside or on the lower and left edges.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}

/// <summary>An axis-aligned box in 3D given by centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The smallest box holding every point (an empty box at the origin for none).</summary>
    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
            return default;
        // Min and max come out the same whatever order the points are taken in (a NaN spreads, -0 is below +0), so
        // four running boxes, folded together at the end, give the one box without waiting on each other.
        Vector3 min0 = points[0], max0 = min0, min1 = min0, max1 = min0, min2 = min0, max2 = min0, min3 = min0, max3 = min0;
        int i = 1;
        for (; i + 3 < points.Length; i += 4)
        {
            min0 = Vector3.Min(min0, points[i]);
            max0 = Vector3.Max(max0, points[i]);
            min1 = Vector3.Min(min1, points[i + 1]);
            max1 = Vector3.Max(max1, points[i + 1]);
            min2 = Vector3.Min(min2, points[i + 2]);
            max2 = Vector3.Max(max2, points[i + 2]);
            min3 = Vector3.Min(min3, points[i + 3]);
            max3 = Vector3.Max(max3, points[i + 3]);
        }
        for (; i < points.Length; i++)
        {
            min0 = Vector3.Min(min0, points[i]);
            max0 = Vector3.Max(max0, points[i]);
        }
        return FromMinMax(Vector3.Min(Vector3.Min(min0, min1), Vector3.Min(min2, min3)),
            Vector3.Max(Vector3.Max(max0, max1), Vector3.Max(max2, max3)));
    }

    /// <summary>The axis-aligned box around this box carried through <paramref name="matrix"/>.</summary>
    public Bounds Transform(Matrix4x4 matrix)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Vector3 min = Min, max = Max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = Vector3.Transform(c, matrix);
        }
        return FromPoints(corners);
    }

    /// <summary>True when the two boxes overlap (touching counts).</summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
