using System.Numerics;
using Quorel.Engine;
using Quorel.Game.Tests.Instance;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>The instance client with the in-match HUD built over it and a camera looking down the hall.</summary>
public class HudFixture : InstanceFixture
{
    public HudFixture()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 4, -8);
        camera.Transform.Forward = Vector3.Normalize(new Vector3(0, -0.3f, 1));
        Settings.Instance = new Settings();
        Hud = HudBuilder.Build();
        Host.RunFrame();
    }

    public HUD Hud { get; }

    public InjectedInput Keys => Host.Input;

    public PawnUIManager Bars => PawnUIManager.Instance!;

    public T Find<T>() where T : Behaviour => Host.World.FindComponent<T>(includeInactive: true)!;

    public IEnumerable<T> FindAll<T>() where T : Behaviour => Host.World.FindComponents<T>(includeInactive: true);

    public override void Dispose()
    {
        base.Dispose();
        Control.ResetStatics();
        Settings.Instance = null;
    }
}
