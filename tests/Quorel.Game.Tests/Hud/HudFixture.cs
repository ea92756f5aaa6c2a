using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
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
        Add<PoolManager>();
        var canvas = UIObjects.CreateCanvas("DialogCanvas", HudBuilder.ReferenceResolution, 20);
        DialogManager.Create(canvas.Transform);
        Hud = HudBuilder.Build();
        Host.RunFrame();
    }

    public HUD Hud { get; }

    public InjectedInput Keys => Host.Input;

    public PawnUIManager Bars => PawnUIManager.Instance!;

    public T Find<T>() where T : Behaviour => Host.World.FindComponent<T>(includeInactive: true)!;

    public IEnumerable<T> FindAll<T>() where T : Behaviour => Host.World.FindComponents<T>(includeInactive: true);

    /// <summary>A left click at a screen point, as the mouse makes it, and a few frames for what follows.</summary>
    public void ClickAt(Vector2 point)
    {
        Keys.MoveMouse(point);
        Host.RunFrame();
        Keys.Click();
        Host.RunFrames(3);
    }

    public void ClickOn(RectTransform rect) => ClickAt(RectTransformUtility.LocalToScreenPoint(rect, rect.Rect.Center));

    public override void Dispose()
    {
        base.Dispose();
        Control.ResetStatics();
        HUD.ResetStatics();
        Settings.Instance = null;
    }
}
