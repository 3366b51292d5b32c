/*
 * Runs the real launch command line in-process to check which ad fill the --ads option yields,
 * that case is ignored, and that an unknown value stops the launch.
 */
using Rampwreck.Engine.Ads;

namespace Rampwreck.Desktop.Tests;

public class AdsOptionTests
{
    /// <summary>
    /// The handler only records the options and returns 0, so null options mean it was never
    /// reached. Output and errors are discarded to keep the test log quiet.
    /// </summary>
    static (int Exit, LaunchOptions? Options) Parse(params string[] args)
    {
        LaunchOptions? seen = null;
        int exit = LaunchOptions.BuildCommand(o =>
        {
            seen = o;
            return 0;
        }).Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return (exit, seen);
    }

    [Theory]
    [InlineData(new string[0], AdFill.Always)]
    [InlineData(new[] { "--ads", "always" }, AdFill.Always)]
    [InlineData(new[] { "--ads", "never" }, AdFill.Never)]
    [InlineData(new[] { "--ads", "flaky" }, AdFill.Flaky)]
    [InlineData(new[] { "--ads", "Flaky" }, AdFill.Flaky)]
    public void The_ads_option_picks_the_fill_and_players_get_ads_by_default(string[] args, AdFill fill)
    {
        var (exit, options) = Parse(args);
        Assert.Equal(0, exit);
        Assert.Equal(fill, options!.Ads);
    }

    /// <summary>
    /// Null options prove that parsing failed before the handler ran.
    /// </summary>
    [Fact]
    public void An_unknown_fill_is_refused_before_the_game_starts()
    {
        var (exit, options) = Parse("--ads", "sometimes");
        Assert.NotEqual(0, exit);
        Assert.Null(options);
    }
}
