using Xunit;

namespace GameTests.Progression;

public sealed class RandomUtilTests
{
    [Theory]
    // an ordinary weighted draw when the weights sum to 1
    [InlineData(new[] { 0.5f, 0.5f }, 0.49f, 0)]
    [InlineData(new[] { 0.5f, 0.5f }, 0.51f, 1)]
    [InlineData(new[] { 0.5f, 0.5f }, 1.0f, 1)]
    [InlineData(new[] { 0.5f, 0.5f }, 0.0f, 0)]
    // below 1: index 1 covers (0.32, 0.4], the missing share falls to index 0
    [InlineData(new[] { 0.2f, 0.2f }, 0.33f, 1)]
    [InlineData(new[] { 0.2f, 0.2f }, 0.31f, 0)]
    [InlineData(new[] { 0.2f, 0.2f }, 0.0f, 0)]
    // above 1: the top index takes everything but an exact 0
    [InlineData(new[] { 1f, 1f }, 0.001f, 1)]
    [InlineData(new[] { 1f, 1f }, 2f, 1)]
    [InlineData(new[] { 1f, 1f }, 0f, 0)]
    [InlineData(new float[0], 0f, 0)]
    public void Pick_FollowsTheTopDownRule(float[] weights, float r, int expected)
        => Assert.Equal(expected, RandomUtil.Pick(weights, r));

    [Theory]
    [InlineData(new[] { 0.5f, 0.5f }, new[] { 0.5, 0.5 })]
    [InlineData(new[] { 0.2f, 0.2f }, new[] { 0.8, 0.2 })]
    [InlineData(new[] { 1f, 1f }, new[] { 0.0, 1.0 })]
    // the gift card rows: 1000 coins is never dealt, the vehicle row comes half the time
    [InlineData(new[] { 0.35f, 0.25f, 0.2f, 0.15f, 0.5f }, new[] { 0.0, 0.15, 0.2, 0.15, 0.5 })]
    public void GetRandom_OverManyDraws_MatchesTheRulesShares(float[] weights, double[] shares)
    {
        RandomUtil.Source = new Random(1234);
        const int n = 200_000;
        var counts = new int[weights.Length];
        for (int i = 0; i < n; i++) counts[RandomUtil.GetRandom(weights)]++;
        for (int i = 0; i < shares.Length; i++) Assert.InRange(counts[i] / (double)n, shares[i] - 0.006, shares[i] + 0.006);
        UEngine.SingletonRegistry.ResetAll();
    }
}
