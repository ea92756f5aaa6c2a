using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>
/// One item on the preview stage across the whole screen: the preview panel of the item over the character wearing
/// it, turned by dragging, and a way back.
/// </summary>
public sealed class ItemPreviewView : View
{
    public ItemPreview? m_preview;

    /// <summary>The lobby's preview view, built under its view manager the first time, shown with the item.</summary>
    public static ItemPreviewView Open(BaseItemRow data, int slotID, bool locked)
    {
        ArgumentNullException.ThrowIfNull(data);
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        CustomizationTemplates.Register(manager.GameObject.World);
        var view = manager.GetComponentInChildren<ItemPreviewView>(true) ?? Build(manager.Transform);
        view.Show();
        view.m_preview?.Prepare(data, slotID, locked);
        return view;
    }

    public override void OnHidden()
    {
        base.OnHidden();
        (Menu3DScene.Instance?.Customization ?? MenuCustomization.Instance)?.Hide();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (BackKey.ForView(this)) Close();
    }

    private static ItemPreviewView Build(Transform parent)
    {
        var root = UIObjects.Create("ItemPreviewView", parent);
        root.Rect().Fill();
        root.SetActive(false);
        var view = root.AddComponent<ItemPreviewView>();
        var t = root.Transform;

        var drag = UIObjects.CreateImage("DragSurface", t, new Color(0, 0, 0, 0));
        drag.RectTransform.Fill();
        drag.GameObject.AddComponent<RotatePreviewItem>();

        ScreenBuild.Button("Back", t, "MB_BACK", new Vector2(0, 1), new Vector2(150, -70), new Vector2(220, 80), UIControls.Surface, 28).Wire(view.Close);
        var preview = CustomizationTemplates.Preview(t);
        preview.m_fullScreen = true;
        // Beside the character, who stands left of the middle on the stage.
        preview.GetComponent<RectTransform>()!.At(new Vector2(1, 0), new Vector2(-360, 150), new Vector2(620, 220));
        // Above the panel, clear of a long item name.
        preview.m_lockedContent?.GetComponent<RectTransform>()?.At(new Vector2(1, 1), new Vector2(-80, 30), new Vector2(130, 40));
        view.m_preview = preview;
        return view;
    }
}
