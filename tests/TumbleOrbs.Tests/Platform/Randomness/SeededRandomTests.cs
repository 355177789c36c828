/*
 * Checks that equal seeds replay equal draws, that integer ranges leave out their upper bound, and
 * that float ranges stay within their bounds even when these are reversed. Fixed seeds make a
 * failing draw repeat on the next run.
 */
using TumbleOrbs.Platform.Randomness;

namespace TumbleOrbs.Tests.Platform.Randomness;

public sealed class SeededRandomTests
{
    [Fact]
    public void Same_seed_gives_same_draws()
    {
        var a = new SeededRandom(1234);
        var b = new SeededRandom(1234);
        // Integer and float draws alternate, so the two generators must also stay in step when the
        // kinds are mixed.
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(-2f, 3f), b.Range(-2f, 3f));
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_range_with_empty_span_returns_min(int min, int max)
    {
        Assert.Equal(min, new SeededRandom(1).Range(min, max));
    }

    [Fact]
    public void Int_range_hits_every_value_and_never_max()
    {
        var random = new SeededRandom(99);
        var seen = new HashSet<int>();
        // The range has five values, so with this fixed seed 2000 draws leave ample room to meet
        // each one.
        for (var i = 0; i < 2000; i++)
        {
            var value = random.Range(-2, 3);
            Assert.InRange(value, -2, 2);
            seen.Add(value);
        }
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1e6f, 1e6f)]
    [InlineData(3f, -3f)]
    [InlineData(2.5f, 2.5f)]
    public void Float_range_stays_inside_closed_range(float min, float max)
    {
        var random = new SeededRandom(7);
        // The pair (3, -3) becomes low -3 and high 3.
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(random.Range(min, max), low, high);
        }
    }
}
