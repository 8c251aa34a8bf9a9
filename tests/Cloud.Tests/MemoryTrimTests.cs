using Cloud.Server;

namespace Cloud.Tests;

/// <summary>When the backend gives memory back: once half the sockets of a peak, and a good number of them, have closed.</summary>
public sealed class MemoryTrimTests
{
    [Theory]
    [InlineData(new[] { 2000, 1500, 1001, 1000 }, new[] { false, false, false, true })] // half of the peak closed
    [InlineData(new[] { 300, 100, 43 }, new[] { false, false, true })] // half and at least the minimum drop
    [InlineData(new[] { 200, 100, 0 }, new[] { false, false, false })] // half, but fewer than the minimum drop
    [InlineData(new[] { 2000, 1000, 1500, 800, 500, 0 }, new[] { false, true, false, false, true, true })] // a new peak from each collection
    [InlineData(new[] { 0, 5000, 5000, 2600 }, new[] { false, false, false, false })] // still more than half open
    public void OneCollectionComesOnceHalfThePeakAndAtLeastTheMinimumDropHaveClosed(int[] open, bool[] collects)
    {
        Assert.Equal(256, MemoryTrim.MinimumDrop);
        var peak = new MemoryTrim.Peak();
        Assert.Equal(collects, open.Select(peak.ShouldCollect));
    }
}
