using System.Collections;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>
/// In every instance scene: tells the server the scene is ready, and once the join completes takes the loading
/// screen away, after the match has begun when the instance has match rules and a match was found.
/// </summary>
public sealed class SceneLoaded : Behaviour
{
    protected override void OnStart()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        MetaServices.Send(new Proto.InstanceLoaded { InstanceID = InstanceSystem.Instance?.CurrentSceneInstanceID ?? string.Empty });
    }

    protected override void OnDestroyed() => InstanceSystem.OnInstanceJoined -= OnInstanceJoined;

    private void OnInstanceJoined(string instanceID)
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        StopAllRoutines();
        StartRoutine(CoWaitUntilMatchStarts());
    }

    public IEnumerator CoWaitUntilMatchStarts()
    {
        var instances = InstanceSystem.Instance;
        if (instances?.CurrentInstanceData?.Rules != null && instances.MatchInfo != null)
        {
            while (MatchSystem.Instance?.MatchState is not { } state || state.Phase == Proto.MatchPhase.WaitingForPlayers)
            {
                yield return Wait.Frame;
            }
            yield return Wait.Seconds(1);
        }
        LoadingScreen.Remove();
        if (InstanceSystem.Instance is { } live) live.MatchInfo = null;
    }
}

/// <summary>The town scene's singleton; its control takes the player back to character selection.</summary>
public sealed class TownSystem : SingletonBehaviour<TownSystem>
{
    public void ReturnToCharacterSelection() => MetaServices.Send<Proto.ReturnToCharacterSelection>(null);
}

/// <summary>A scene's wind settings, an editor asset in spirit.</summary>
public sealed class WeatherData
{
    public float m_windAmount = 1;
    public float m_windSpeed = 1;
    public object? m_windTex;
    public System.Numerics.Vector2 m_windDir = new(1, 1);
}

/// <summary>Publishes the scene's wind settings to the shaders when it starts.</summary>
public sealed class Weather : Behaviour
{
    public WeatherData m_weatherData = new();

    protected override void OnStart()
    {
        var settings = GameObject.World.RenderSettings;
        settings.SetGlobalFloat("_WindAmount", m_weatherData.m_windAmount);
        settings.SetGlobalFloat("_WindSpeed", m_weatherData.m_windSpeed);
        settings.SetGlobalTexture("_WindTex", m_weatherData.m_windTex);
        settings.SetGlobalFloat("_WindDirX", m_weatherData.m_windDir.X);
        settings.SetGlobalFloat("_WindDirY", m_weatherData.m_windDir.Y);
    }
}
