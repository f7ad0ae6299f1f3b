/*
 * Checks the tolerance helpers that other tests lean on, by feeding them pairs that must match and
 * pairs that must not. The table holds the comparison as a delegate with the expected verdict, and
 * one theory runs it and inspects what was thrown. A separate fact reads the failure text, since a
 * rejection that doesn't show its numbers is hard to act on.
 */
using System.Numerics;
using Inkfolk.Platform;
using Xunit.Sdk;

namespace Inkfolk.Tests.Platform.Support;

/// <summary>The shared tolerance checks: a check that let everything through would hide every fault it is used for.</summary>
public class ApproxTests
{
    /// <summary>
    /// Near misses matter most here. The vector (0.8, 0.8, 0.8) is within 1 on each axis, yet its
    /// length is about 1.39, so a per-axis comparison would wrongly pass. Edges with xMin 220 and
    /// xMax 100 give a width of -120, which must not match a width of 100.
    /// </summary>
    public static TheoryData<string, Action, bool> Cases => new()
    {
        { "float inside", () => Approx.Equal(1f, 1.009f), true },
        { "float on the tolerance", () => Approx.Equal(1f, 1.5f, 0.5f), true },
        { "float outside", () => Approx.Equal(1f, 1.02f), false },
        { "float outside a tight tolerance", () => Approx.Equal(0.4f, 0.40002f, 1e-5f), false },
        { "vector inside", () => Approx.Equal(new Vector3(1, 2, 3), new Vector3(1, 2, 3.00005f)), true },
        { "vector outside by distance, each axis inside", () => Approx.Equal(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), 1f), false },
        { "rect inside", () => Approx.Equal(new Rect(220, 455, 100, 50), new Rect(220.005f, 455, 100, 50.005f)), true },
        { "rect wider, same origin", () => Approx.Equal(new Rect(220, 455, 100, 50), new Rect(220, 455, 101, 50)), false },
        { "rect taller, same origin", () => Approx.Equal(new Rect(220, 455, 100, 50), new Rect(220, 455, 100, 51)), false },
        { "rect moved, same size", () => Approx.Equal(new Rect(220, 455, 100, 50), new Rect(221, 455, 100, 50)), false },
        { "edges by name equal the same rect by origin and size", () => Approx.Equal(Approx.Edges(xMin: 220, yMin: 430, xMax: 320, yMax: 530), new Rect(220, 430, 100, 100)), true },
        { "edges taken for a size", () => Approx.Equal(Approx.Edges(xMin: 220, yMin: 430, xMax: 100, yMax: 100), new Rect(220, 430, 100, 100)), false },
        { "mirrored texture rect", () => Approx.Equal(new Rect(1, 0, -1, 1), new Rect(1, 0, -1, 1)), true },
        { "mirrored against upright", () => Approx.Equal(new Rect(1, 0, -1, 1), new Rect(0, 0, 1, 1)), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Passes_within_the_tolerance_and_fails_outside(string name, Action check, bool passes)
    {
        // The exception is recorded, not asserted, so one body serves both verdicts. A rejection
        // must be a TrueException; a crash of another type inside the check doesn't count as one.
        var failure = Record.Exception(check);
        if (passes) Assert.True(failure == null, $"{name}: {failure?.Message}");
        else Assert.True(failure is TrueException, $"{name}: passed");
    }

    [Fact]
    public void A_failure_says_expected_actual_and_tolerance()
    {
        var failure = Assert.ThrowsAny<XunitException>(() => Approx.Equal(new Rect(220, 455, 100, 50), new Rect(220, 455, 101, 50), 0.25f));
        Assert.Contains("expected x 220, y 455, w 100, h 50", failure.Message);
        Assert.Contains("actual x 220, y 455, w 101, h 50", failure.Message);
        Assert.Contains("tolerance 0.25", failure.Message);

        failure = Assert.ThrowsAny<XunitException>(() => Approx.Equal(0.4f, 0.5f, 1e-5f));
        Assert.Contains("expected 0.4, actual 0.5, tolerance 1E-05", failure.Message);
    }
}
