namespace Tests.Daily;

/// <summary>The day's coins in the cloud merge: counted as coins this device added, the day paid kept from either side.</summary>
public class DailyMergeTests
{
    static GAME_STATE State(int coins, int dailyPaid)
    {
        var s = GAME_STATE.CreateDefault();
        s.nickName = "Same";
        (s.coins, s.dailyPaid) = (coins, dailyPaid);
        return s;
    }

    [Theory]
    [InlineData(0, 20260601, 0, 100, 20260601)]          // this device was paid today: the account learns the day
    [InlineData(20260601, 0, 20260601, 0, 20260601)]     // another device was paid: this one will not be
    [InlineData(20260531, 20260601, 20260530, 100, 20260601)]
    public void The_day_paid_is_the_later_of_both_sides_and_its_coins_are_added_to_the_accounts(int remoteDay, int localDay, int baseDay, int localAdded, int mergedDay)
    {
        var @base = State(500, baseDay);
        var local = State(500 + localAdded, localDay);
        var remote = State(740, remoteDay);                    // the account earned 240 elsewhere since the base
        var merged = SaveMerge.Merge(@base, local, null, remote, null).State;
        Assert.Equal((740 + localAdded, mergedDay), (merged.coins, merged.dailyPaid));
    }
}
