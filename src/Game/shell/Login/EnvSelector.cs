using System.Collections;
using System.Globalization;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>One server environment the developer picker can offer.</summary>
public sealed class Environment
{
    public string ID = "";
    public string URL = "";
    public int Players;
    public string Branch = "";

    /// <summary>Deployment time in 100-nanosecond ticks since 0001-01-01 00:00.</summary>
    public long DeployedAt;
}

public sealed class EnvironmentList
{
    public Environment[] Environments = [];
}

/// <summary>The picker's source of environments. The environment service is not part of this client: nothing is added.</summary>
public static class EnvLister
{
    public static IEnumerator FetchEnvironments(string productID, Dictionary<string, Environment> results)
    {
        yield break;
    }
}

/// <summary>The developer environment picker: lists environments and points the network client at the one tapped.</summary>
public sealed class EnvSelector : Behaviour
{
    public const string TemplateName = "EnvSelector";
    public static readonly float RefreshSeconds = 10f;

    public Transform? m_envPanel;
    public EnvButton? m_envButtonPrefab;

    private readonly Dictionary<string, EnvButton> m_buttons = new();
    private readonly Dictionary<string, Environment> m_environments = new();
    private float m_previousTimeScale = 1f;

    public IReadOnlyDictionary<string, EnvButton> Buttons => m_buttons;

    /// <summary>Where the environments come from; the client's own lister adds none.</summary>
    public static Func<string, Dictionary<string, Environment>, IEnumerator> Source { get; set; } = EnvLister.FetchEnvironments;

    protected override void OnStart()
    {
        // Game time stands still while the picker is open; whatever scale ran before comes back after.
        m_previousTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        string product = GameObject.World.Resources.Load<GameConfig>(GameConfig.ResourceName)?.ProductID ?? "";
        StartRoutine(Refresh(product));
    }

    protected override void OnDestroyed() => Time.TimeScale = m_previousTimeScale;

    private IEnumerator Refresh(string product)
    {
        while (true)
        {
            // Run inline: the source is part of this routine's step.
            yield return Source(product, m_environments);
            foreach (var environment in m_environments.Values)
            {
                if (!m_buttons.TryGetValue(environment.ID, out var button))
                {
                    if (m_envButtonPrefab == null) break;
                    button = Instantiate(m_envButtonPrefab, m_envPanel ?? Transform);
                    m_buttons[environment.ID] = button;
                }
                button.Prepare(this, environment);
            }
            foreach (string gone in m_buttons.Keys.Where(id => !m_environments.ContainsKey(id)).ToList())
            {
                Destroy(m_buttons[gone].GameObject);
                m_buttons.Remove(gone);
            }
            yield return Wait.RealSeconds(RefreshSeconds);
        }
    }

    public void EnvSelected(string envID, string envURL)
    {
        NetClient.SetEntryPointAddress(envID, envURL);
        Destroy(GameObject);
    }
}

/// <summary>One environment of the picker.</summary>
public sealed class EnvButton : Behaviour
{
    public Label? m_label;
    public string m_envID = "";
    public string m_envURL = "";
    public EnvSelector? m_envSelector;

    public void Prepare(EnvSelector selector, Environment environment)
    {
        m_envSelector = selector;
        m_envID = environment.ID;
        m_envURL = environment.URL;
        if (m_label != null) m_label.Text = Label(environment);
    }

    /// <summary>The identifier, escaped (it comes from a service), and a smaller line with players and deployment.</summary>
    public static string Label(Environment environment)
    {
        var text = new System.Text.StringBuilder();
        text.Append(RichText.Escape(environment.ID)).Append('\n').Append("<size=40>");
        bool players = environment.Players != 0;
        if (players) text.AppendFormat(CultureInfo.InvariantCulture, "{0} players online", environment.Players);
        if (environment.DeployedAt != 0)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}Deployed {1:dd.MM.yyyy HH:mm}", players ? "  " : "", new DateTime(environment.DeployedAt));
        }
        return text.Append("</size>").ToString();
    }

    public void OnClick() => m_envSelector?.EnvSelected(m_envID, m_envURL);
}
