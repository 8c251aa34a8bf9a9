using Cloud.Server;

namespace Cloud.Tests;

/// <summary>When the backend gives memory back: once half the sockets of a peak, and a good number of them, have closed.</summary>
public sealed class MemoryTrimTests
{
    /// <summary>Each check's count of open sockets, and the checks that collect (counted from 0).</summary>
    public static TheoryData<int[], int[]> Drops => new()
    {
        // Half the peak closed, then the count settles: three checks without a change.
        { [2000, 1500, 1000, 1000, 1000, 1000, 1000], [5] },
        // Closing on down to nothing collects once, when it has settled there.
        { [2000, 1000, 600, 200, 0, 0, 0, 0, 0], [7] },
        // Half, but fewer than the minimum drop: never.
        { [200, 100, 0, 0, 0, 0, 0], [] },
        // More than half still open: never.
        { [5000, 2600, 2600, 2600, 2600, 2600], [] },
        // A new peak from each collection: the sockets come back and go again.
        { [2000, 0, 0, 0, 0, 1500, 1500, 0, 0, 0, 0], [4, 10] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void OneCollectionComesOnceHalfThePeakHasClosedAndTheCountHasSettled(int[] open, int[] collects)
    {
        var peak = new MemoryTrim.Peak();
        Assert.Equal(collects, open.Select((count, check) => (Due: peak.ShouldCollect(count), check)).Where(c => c.Due).Select(c => c.check));
    }

    [Fact]
    public void ADropThatNeverSettlesIsCollectedAtTheLongestWait()
    {
        var peak = new MemoryTrim.Peak();
        Assert.False(peak.ShouldCollect(2000));
        var due = Enumerable.Range(1, MemoryTrim.LongestWait + 5).Select(check => (Due: peak.ShouldCollect(500 + check % 2), check)).First(c => c.Due);
        Assert.Equal((true, MemoryTrim.LongestWait), due);
    }
}
