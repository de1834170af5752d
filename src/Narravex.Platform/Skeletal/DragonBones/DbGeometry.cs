namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// A 2D affine matrix in the files' convention (y down, clockwise angles): x' = a·x + c·y + tx, y' = b·x + d·y + ty.
/// </summary>
public struct DbMatrix
{
    public float A;
    public float B;
    public float C;
    public float D;
    public float Tx;
    public float Ty;

    public DbMatrix(float a, float b, float c, float d, float tx, float ty)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        Tx = tx;
        Ty = ty;
    }

    /// <summary>The identity.</summary>
    public static DbMatrix Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Maps a point.</summary>
    public readonly (float X, float Y) Apply(float x, float y) => (A * x + C * y + Tx, B * x + D * y + Ty);

    /// <summary><paramref name="parent"/> × <paramref name="local"/>: first the local matrix, then the parent's.</summary>
    public static DbMatrix Multiply(in DbMatrix parent, in DbMatrix local) => new(
        parent.A * local.A + parent.C * local.B,
        parent.B * local.A + parent.D * local.B,
        parent.A * local.C + parent.C * local.D,
        parent.B * local.C + parent.D * local.D,
        parent.A * local.Tx + parent.C * local.Ty + parent.Tx,
        parent.B * local.Tx + parent.D * local.Ty + parent.Ty);

    /// <summary>The inverse, or false for a matrix that flattens the plane.</summary>
    public readonly bool TryInvert(out DbMatrix inverse)
    {
        float det = A * D - B * C;
        if (!float.IsFinite(det) || MathF.Abs(det) < 1e-12f)
        {
            inverse = Identity;
            return false;
        }
        float ia = D / det, ib = -B / det, ic = -C / det, id = A / det;
        inverse = new DbMatrix(ia, ib, ic, id, -(ia * Tx + ic * Ty), -(ib * Tx + id * Ty));
        return true;
    }
}

/// <summary>
/// A decomposed transform in the files' convention: translation (y down), rotation and skew in radians clockwise,
/// and scale. The rotation turns the x axis; the y axis turns by rotation + skew.
/// </summary>
public sealed class DbTransform
{
    public float X;
    public float Y;
    public float Rotation;
    public float Skew;
    public float ScaleX = 1;
    public float ScaleY = 1;

    /// <summary>Sets every value to the identity's.</summary>
    public void Identity()
    {
        X = Y = Rotation = Skew = 0;
        ScaleX = ScaleY = 1;
    }

    /// <summary>Copies every value of <paramref name="other"/>.</summary>
    public void CopyFrom(DbTransform other)
    {
        X = other.X;
        Y = other.Y;
        Rotation = other.Rotation;
        Skew = other.Skew;
        ScaleX = other.ScaleX;
        ScaleY = other.ScaleY;
    }

    /// <summary>The matrix of translation, rotation with skew, and scale.</summary>
    public DbMatrix ToMatrix() => Compose(X, Y, Rotation, Skew, ScaleX, ScaleY);

    /// <summary>The matrix of the given values, as <see cref="ToMatrix"/> builds it.</summary>
    public static DbMatrix Compose(float x, float y, float rotation, float skew, float scaleX, float scaleY)
    {
        float skewY = rotation + skew;
        return new DbMatrix(MathF.Cos(rotation) * scaleX, MathF.Sin(rotation) * scaleX,
            -MathF.Sin(skewY) * scaleY, MathF.Cos(skewY) * scaleY, x, y);
    }

    /// <summary>Sets the values from a matrix (the translation as it stands, y down).</summary>
    public void FromMatrix(in DbMatrix m)
    {
        X = m.Tx;
        Y = m.Ty;
        Rotation = MathF.Atan2(m.B, m.A);
        Skew = MathF.Atan2(-m.C, m.D) - Rotation;
        ScaleX = MathF.Sqrt(m.A * m.A + m.B * m.B);
        ScaleY = MathF.Sqrt(m.C * m.C + m.D * m.D);
    }

    public override string ToString() => $"({X}, {Y}) rot {Rotation} skew {Skew} scale ({ScaleX}, {ScaleY})";
}
