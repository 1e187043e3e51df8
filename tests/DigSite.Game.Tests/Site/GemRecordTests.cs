/*
 * Checks that a gem record survives being formatted and parsed again under the same seed, and that
 * malformed text yields null plus a message naming the fault.
 */
using DigSite.World;

namespace DigSite.Game.Tests.Site;

public class GemRecordTests
{
    [Fact]
    public void ARecordReadsBackAsItWasWritten()
    {
        var record = new GemRecord(-42);
        // Slots cycle through 0 to 5 while every third gem stays unplaced: gem 3 gets slot 3
        // unplaced, gem 7 gets slot 1 with attempt 7.
        for (var i = 0; i < 21; i++) record.Add((GemSlot)(i % 6), i % 3 == 0 ? GemRecord.Unplaced : i);
        record.Pick(0);
        record.Pick(9);
        record.Pick(20);
        record.Place(1, 7);

        var back = GemRecord.Parse(record.Format(), -42, out var problem);

        Assert.Null(problem);
        Assert.NotNull(back);
        Assert.Equal(21, back.Count);
        for (var i = 0; i < 21; i++)
        {
            Assert.Equal(record.SlotOf(i), back.SlotOf(i));
            Assert.Equal(record.AttemptOf(i), back.AttemptOf(i));
            Assert.Equal(i is 0 or 9 or 20, back.IsPicked(i));
        }
        // The loop only compares the two records, so this pins that Place replaced gem 1's attempt
        // of 1.
        Assert.Equal(7, back.AttemptOf(1));
    }

    [Theory]
    [InlineData("", "not a gem record")]
    [InlineData("gems1;5;1;AA==", "not a gem record")]
    [InlineData("gems2;5;1;AA==;AA==", "not a gem record")]
    [InlineData("gems1;6;1;AA==;AA==", "seed 6")]
    [InlineData("gems1;5;x;AA==;AA==", "count")]
    [InlineData("gems1;5;2;AA==;AA==", "do not hold 2")]
    [InlineData("gems1;5;1;A*==;AA==", "base 64")]
    [InlineData("gems1;5;1;Bg==;AA==", "no slot 6")]
    public void AnythingButAWholeRecordOfTheStoredSeedIsRefusedWithWhatIsWrong(string text, string said)
    {
        Assert.Null(GemRecord.Parse(text, 5, out var problem));
        Assert.Contains(said, problem);
    }
}
