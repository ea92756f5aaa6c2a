/*
 * Tests the labels of the environment buttons and the picker that lists them. The picker test
 * replaces EnvSelector.Source with one that reads a local list, shortens that list while the
 * picker is open, and presses the remaining button to see where NetClient is pointed. The source
 * and the time scale are static, so Dispose puts them back.
 */
using System.Collections;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;
using Env = Quorel.UI.Environment;

namespace Quorel.Game.Tests.Shell2;

public sealed class EnvSelectorTests : FrontEndFixture
{
    /// <summary>
    /// Theory rows multiply this by 0 or 1, because an attribute argument cannot hold a value
    /// computed from a DateTime.
    /// </summary>
    private static readonly long s_deployed = new DateTime(2026, 3, 4, 5, 6, 0).Ticks;
    private readonly Func<string, Dictionary<string, Env>, IEnumerator> m_previousSource = EnvSelector.Source;

    public override void Dispose()
    {
        EnvSelector.Source = m_previousSource;
        Time.TimeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// A zero count or a zero time drops its own part of the second line; with both zero the size
    /// tags remain around nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 0L, "dev\n<size=40>3 players online</size>")]
    [InlineData(0, 1L, "dev\n<size=40>Deployed 04.03.2026 05:06</size>")]
    [InlineData(2, 1L, "dev\n<size=40>2 players online  Deployed 04.03.2026 05:06</size>")]
    [InlineData(0, 0L, "dev\n<size=40></size>")]
    public void TheButtonLabelNamesPlayersAndDeployment(int players, long deployed, string expected) =>
        Assert.Equal(expected, EnvButton.Label(new Env { ID = "dev", Players = players, DeployedAt = deployed * s_deployed }));

    [Fact]
    public void AnIdentifierWithMarkupIsShownAsText() =>
        Assert.StartsWith(RichText.Escape("<b>x</b>") + "\n", EnvButton.Label(new Env { ID = "<b>x</b>" }), StringComparison.Ordinal);

    [Fact]
    public void ThePickerFollowsTheListStopsGameTimeAndRestoresIt()
    {
        var environments = new List<Env> { new() { ID = "a", URL = "udp://127.0.0.1:1" }, new() { ID = "b", URL = "udp://127.0.0.1:2" } };
        using var log = LogCapture.Begin(strict: false);
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig { ProductID = "quorel" });
        EnvSelector.Source = (_, results) => Fill(results, environments);
        // Half speed instead of 1, so that the final check proves the earlier value was restored
        // and not a fixed default.
        Time.TimeScale = 0.5f;
        var template = UIObjects.Create("EnvButton", Canvas.Transform).AddComponent<EnvButton>();
        template.m_label = template.GameObject.AddComponent<Label>();
        var picker = UIObjects.Create("Picker", Canvas.Transform).AddComponent<EnvSelector>();
        picker.m_envButtonPrefab = template;
        Host.RunFrame();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new[] { "a", "b" }, picker.Buttons.Keys.Order());

        environments.RemoveAt(0);
        // The list must be read again within these 10.1 seconds although the time scale is 0, so
        // the refresh cannot wait on scaled time.
        Host.RunSeconds(10.1);
        Assert.Equal(new[] { "b" }, picker.Buttons.Keys);

        picker.Buttons["b"].OnClick();
        Host.RunFrame();
        Assert.Equal("b", NetClient.EnvID);
        Assert.Equal(new Uri("udp://127.0.0.1:2"), NetClient.EntryPointAddress);
        Assert.True(picker.IsDestroyed);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    /// <summary>
    /// Clears the results first, so an environment taken off the list also vanishes from the
    /// picker. The body runs only when the enumerator is stepped, and ends on the first step.
    /// </summary>
    private static IEnumerator Fill(Dictionary<string, Env> results, List<Env> environments)
    {
        results.Clear();
        foreach (var e in environments) results[e.ID] = e;
        yield break;
    }
}
