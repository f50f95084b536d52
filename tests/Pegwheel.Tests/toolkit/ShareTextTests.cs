/*
 * Checks how ShareText writes shares as one-decimal percentages, singly and as lists whose shown
 * numbers must add up to 100.
 */
using System.Globalization;
using Pegwheel.toolkit;

namespace Pegwheel.Tests.toolkit;

public class ShareTextTests
{
    [Theory]
    [InlineData(0.125, "12.5%")]
    [InlineData(3.0 / 7.0, "42.9%")]
    [InlineData(1.0, "100.0%")]
    [InlineData(0.0, "0.0%")]
    [InlineData(0.0004, "<0.1%")]
    public void Percent_OneDecimal_NoSpace_TinySharesNeverReadAsNothing(double share, string shown)
    {
        Assert.Equal(shown, ShareText.Percent(share));
    }

    /// <summary>
    /// A text such as "&lt;0.1%" carries no exact number and counts as 0.
    /// </summary>
    static double Total(string[] texts) =>
        texts.Sum(t => t.StartsWith('<') ? 0.0 : double.Parse(t.TrimEnd('%'), CultureInfo.InvariantCulture));

    /// <summary>
    /// Rounding alone misses the total: three times 33.3 is 99.9, so the first entry gains 0.1,
    /// while 42.9 + 4 x 14.3 is 100.1, so the largest loses 0.1. Weights that are all zero stay at
    /// 0.0%.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, new[] { "33.4%", "33.3%", "33.3%" })]
    [InlineData(new[] { 3, 1, 1, 1, 1 }, new[] { "42.8%", "14.3%", "14.3%", "14.3%", "14.3%" })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, new[] { "12.5%", "12.5%", "12.5%", "12.5%", "12.5%", "12.5%", "12.5%", "12.5%" })]
    [InlineData(new[] { 2, 0, 2 }, new[] { "50.0%", "0.0%", "50.0%" })]
    [InlineData(new[] { 0, 0 }, new[] { "0.0%", "0.0%" })]
    public void Percents_AddUpToExactlyAHundred(int[] weights, string[] shown)
    {
        Assert.Equal(shown, ShareText.Percents(weights));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(60)]
    [InlineData(1000)]
    public void Percents_OfManyEqualChoices_AddUpToAHundred(int n)
    {
        var texts = ShareText.Percents(Enumerable.Repeat(1, n).ToArray());
        var total = Total(texts);
        // A list with a "<" text is let through, because its sum cannot be read from the texts.
        Assert.True(Math.Abs(total - 100.0) < 1e-6 || texts.Any(t => t.StartsWith('<')), $"{total}");
    }
}
