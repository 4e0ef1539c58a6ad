namespace Game.Tests.Flow;

/// <summary>The finish bar, the star rating and the coin reward of a run.</summary>
public sealed class RatingTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-rating-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private static GameManager Game => FlowFixture.Game;

    [Theory]
    [InlineData(110, 1, 0.03f)]  // 3 points of the 100 the chart asks for
    [InlineData(110, 40, 1f)]    // full, never over
    [InlineData(11, 1, 1f)]
    [InlineData(10, 1, 1f)]      // no notes to ask for: the first point fills the bar
    [InlineData(4, 2, 1f)]
    [InlineData(0, 1, 1f)]
    public void FinishBar_StaysBetweenEmptyAndFull(float notes, int points, float expected)
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.totalNotes = notes;
        for (int i = 0; i < points; i++) Game.AddFinishPoint();

        Assert.Equal(expected, Game.finishPoint, 5);
        Assert.Equal(3 * points, Game.gamePoint);
    }

    [Theory]
    [InlineData(0, 0, 0)]       // before the chart is ready
    [InlineData(200, 66, 0)]    // 33 %
    [InlineData(300, 100, 0)]   // 33.3 %: between the rows, read as 33
    [InlineData(200, 68, 1)]    // 34 %
    [InlineData(300, 200, 1)]   // 66.7 %: between the rows, read as 66
    [InlineData(200, 134, 2)]   // 67 %
    [InlineData(200, 190, 2)]   // 95 %
    [InlineData(200, 191, 3)]   // 95.5 %
    public void EndlessStars_FollowTheShareOfTheChartThatHasSounded(float notes, float sounded, int stars)
    {
        using var host = FlowFixture.Boot(dataDir, endless: true);
        Game.totalNotes = notes;
        Game.totalNotesSpawn = sounded;

        Assert.Equal(stars, Game.TempStar());
    }

    [Theory]
    [InlineData(0, 0f, 0, 0)]
    [InlineData(1, 0f, 150, 249)]
    [InlineData(2, 0f, 300, 449)]
    [InlineData(3, 0f, 0, 0)]       // no multiplier gate passed
    [InlineData(3, 0.5f, 0, 0)]
    [InlineData(3, 2.5f, 900, 1598)] // the multiplier counts whole
    public void Reward_ByStarsAndMultiplier(int stars, float multiplier, int min, int max)
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.finishMultiplier = multiplier;
        for (int i = 0; i < 20; i++)
        {
            Game.tempMoney = -1;
            Game.GetMoney(stars);
            Assert.InRange(Game.tempMoney, min, max);
            if (multiplier == 2.5f) Assert.Equal(0, Game.tempMoney % 2);
        }
    }

    [Fact]
    public void Reward_ForAnUnknownStarCount_LeavesTheRewardAsItWas()
    {
        using var host = FlowFixture.Boot(dataDir);
        Game.tempMoney = 77;
        Game.GetMoney(4);
        Assert.Equal(77, Game.tempMoney);
    }
}
