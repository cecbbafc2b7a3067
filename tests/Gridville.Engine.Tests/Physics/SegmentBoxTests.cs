using System.Numerics;
using Gridville.Engine;

namespace Gridville.Engine.Tests.Physics;

/// <summary>The short way to a capsule-against-box answer must give the full distance test's answer, at the edge of reach too.</summary>
public class SegmentBoxTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheShortAnswerIsTheFullDistanceTestsAnswer(int seed)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 V(float lo, float hi) => new(R(lo, hi), R(lo, hi), R(lo, hi));
        int near = 0, within = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Far from the origin, as a city's volumes are; some segments upright, some a point, some long.
            var centre = new Vector3(R(-60, 60), R(-1, 1), R(-60, 60));
            var turn = rng.Next(3) == 0 ? Rotation.Euler(R(0, 360), R(0, 360), R(0, 360)) : Rotation.Euler(0, R(0, 360), 0);
            var box = new Obb(centre, turn, V(0.01f, 0.6f));
            var a = centre + V(-1.2f, 1.2f);
            var b = rng.Next(6) switch
            {
                0 => a,
                1 => a + new Vector3(0, R(0.01f, 0.2f), 0),
                _ => a + V(-0.8f, 0.8f),
            };
            float distSq = Geometry.SegmentObbDistSq(a, b, box, out _, out _);
            // Half the cases right at the reach the full test finds, a hair either side of it.
            float radius = rng.Next(2) == 0
                ? MathF.Sqrt(distSq) * (rng.Next(2) == 0 ? 1f : 1f + R(-1e-6f, 1e-6f))
                : R(0, 0.5f);
            if (rng.Next(2) == 0) near++;
            bool expected = distSq <= radius * radius;
            Assert.True(expected == Geometry.SegmentWithinObb(a, b, box, radius),
                $"case {i}: {a} to {b}, box at {centre} half {box.Half}, reach {radius}, full test {distSq} against {radius * radius}");
            if (expected) within++;
        }
        Assert.True(within > 2000 && near > 2000, $"{within} within reach");
    }

    [Fact]
    public void NotANumberGetsTheFullTestsAnswerToo()
    {
        var box = new Obb(new Vector3(0.5f, 0, 0), Quaternion.Identity, new Vector3(1, 0.5f, 0.5f));
        var nan = float.NaN;
        var points = new[] { new Vector3(nan, 0, 0), new Vector3(3, nan, 0), new Vector3(3, 0, 0), new Vector3(0, 0, 4), new Vector3(nan) };
        foreach (var a in points)
        foreach (var b in points)
        foreach (var radius in new[] { 0f, 0.5f, 5f, nan })
        {
            bool expected = Geometry.SegmentObbDistSq(a, b, box, out _, out _) <= radius * radius;
            Assert.True(expected == Geometry.SegmentWithinObb(a, b, box, radius), $"{a} to {b}, reach {radius}");
        }
    }
}
