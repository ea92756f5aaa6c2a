/*
 * Calls the static SettingsManager.Repair and DeviceHash directly, with no manager or engine
 * running. Repair changes the record it is given in place, so each test builds one, repairs it
 * with a chosen refresh rate and inspects the same object.
 */
namespace Quorel.Game.Tests.Meta;

public sealed class SettingsRepairTests
{
    /// <summary>
    /// Both ends of the range are valid and stay. NaN needs its own case because it compares false
    /// with every bound.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.25f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    public void SensitivityOutsideZeroToOneIsReset(float stored, float expected)
    {
        var settings = new Settings { CameraSensitivity = stored };
        SettingsManager.Repair(settings, 60);
        Assert.Equal(expected, settings.CameraSensitivity);
    }

    /// <summary>
    /// A limit above a known refresh rate is lowered to it, as 120 at 60 Hz becomes 60; zero and
    /// negative limits become 30.
    /// </summary>
    [Theory]
    [InlineData(120, 60, 60)]
    [InlineData(30, 60, 30)]
    [InlineData(0, 60, 30)]
    [InlineData(-5, 144, 30)]
    [InlineData(120, 0, 120)] // an unknown refresh rate is not followed
    [InlineData(0, 0, 30)]
    public void TheFrameRateLimitFollowsAKnownRefreshRateAndNeverStaysAtZero(int stored, int refresh, int expected)
    {
        var settings = new Settings { FrameRateLimit = stored };
        SettingsManager.Repair(settings, refresh);
        Assert.Equal(expected, settings.FrameRateLimit);
    }

    [Fact]
    public void BrokenControlPositionsAndScalesFallBackToTheControlsOwnDefaults()
    {
        var settings = Settings.FromJson("{\"Controls\":{\"a\":{\"X\":1.5,\"Y\":2,\"Scale\":0},\"b\":{\"Scale\":-1,\"Mode\":1},\"c\":null,\"d\":{\"Scale\":1.25}}}")!;
        // JSON has no number for infinity, so it is set after parsing.
        settings.Controls["a"].X = float.PositiveInfinity;
        SettingsManager.Repair(settings, 60);
        Assert.Null(settings.Controls["a"].X);
        // Repair works member by member: Y survives although X and Scale beside it are reset,
        // while the null entry "c" is removed altogether.
        Assert.Equal(2f, settings.Controls["a"].Y);
        Assert.Null(settings.Controls["a"].Scale);
        Assert.Null(settings.Controls["b"].Scale);
        Assert.Equal(1, settings.Controls["b"].Mode);
        Assert.False(settings.Controls.ContainsKey("c"));
        Assert.Equal(1.25f, settings.Controls["d"].Scale);
    }

    [Fact]
    public void ANullControlMapBecomesEmpty()
    {
        // An explicit null replaces the map a new record starts with, which a missing member would
        // not do.
        var settings = Settings.FromJson("{\"Controls\":null}")!;
        SettingsManager.Repair(settings, 60);
        Assert.Empty(settings.Controls);
    }

    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void DeviceHashesMatchTheServersForm(string model, int expected) =>
        Assert.Equal(expected, SettingsManager.DeviceHash(model));

    [Fact]
    public void TheDeviceHashStopsAtANulUnit() =>
        Assert.Equal(SettingsManager.DeviceHash("ab"), SettingsManager.DeviceHash("ab\0cd"));
}
