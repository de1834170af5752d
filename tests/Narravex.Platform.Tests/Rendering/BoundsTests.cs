using System.Numerics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Tests.Rendering;

public class BoundsTests
{
    /// <summary>The box taken one point after another, as the plain definition reads.</summary>
    private static Bounds OneByOne(ReadOnlySpan<Vector3> points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var p in points[1..])
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    [Fact]
    public void TheBoxOfPointsIsTheOneTakenPointByPointForEveryCountAndOrder()
    {
        var random = new Random(7);
        for (int count = 1; count <= 13; count++)
        {
            for (int round = 0; round < 20; round++)
            {
                var points = new Vector3[count];
                for (int i = 0; i < count; i++)
                    points[i] = new Vector3(random.Next(-3, 4) * 0.5f, random.NextSingle() * 100 - 50, random.Next(2) == 0 ? 0f : -0f);
                var box = Bounds.FromPoints(points);
                var expected = OneByOne(points);
                Assert.Equal(expected, box);
                // -0 sits below +0 wherever it stands in the list.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Min.Z), BitConverter.SingleToInt32Bits(box.Min.Z));
                Assert.Equal(BitConverter.SingleToInt32Bits(expected.Max.Z), BitConverter.SingleToInt32Bits(box.Max.Z));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(8)]
    public void ANotANumberAnywhereSpreadsIntoTheBox(int at)
    {
        var points = Enumerable.Range(0, 9).Select(i => new Vector3(i, -i, 1)).ToArray();
        points[at].Y = float.NaN;

        var box = Bounds.FromPoints(points);

        Assert.True(float.IsNaN(box.Min.Y) && float.IsNaN(box.Max.Y));
        Assert.Equal((0f, 8f), (box.Min.X, box.Max.X));
        Assert.Equal(default, Bounds.FromPoints([]));
    }
}
