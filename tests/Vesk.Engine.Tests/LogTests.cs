namespace Vesk.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData("currentBuffs", 0, "currentBuffs0")]
    [InlineData("ReSortBuffInco", -24, "ReSortBuffInco-24")]
    [InlineData("n", Log.KeptNumbers, "n1024")]
    [InlineData("n", -Log.KeptNumbers - 1, "n-1025")]
    [InlineData("n", int.MinValue, "n-2147483648")]
    public void A_numbered_line_reads_as_its_text_and_invariant_digits(string text, int number, string expected)
    {
        using var log = Log.Capture();
        Log.Info(text, number);
        Log.Info(text, number);
        Assert.Equal(new[] { expected, expected }, log.Infos);
        // Within the kept range a repeated line is the same text, so play repeating it allocates nothing.
        Assert.Equal(number is >= -Log.KeptNumbers and <= Log.KeptNumbers, ReferenceEquals(log.Infos[0], log.Infos[1]));
    }
}
