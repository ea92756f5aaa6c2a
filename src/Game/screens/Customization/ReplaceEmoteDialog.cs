/*
 * Builds the dialog that lets a player choose which emote slot a new emote goes into. Open has
 * ScreenDialogs show it, handing over RegisterTemplate, then Prepare fills it: the new emote at a
 * placeholder's position and one button per entry of Loadout.EmoteSlots. Pressing one of those
 * sends the request through PendingEquips and closes the dialog without waiting for the answer.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Inventory = Quorel.Game.Inventory;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// Asks which equipped emote an owned emote replaces: the new emote beside one button per emote slot; pressing a
/// slot's emote asks the server to put the new one there. The grid opens it from an owned emote's equip control.
/// </summary>
public sealed class ReplaceEmoteDialog : Dialog
{
    public const string TemplateName = "Replace Emote Dialog";

    public Transform? m_equippedEmoteParent;
    public Transform? m_newEmotePosition;

    [NotCloned]
    private GameObject? m_newEmoteButton;

    public static ReplaceEmoteDialog? Open(int slotID, EmoteItemRow newEmote)
    {
        var dialog = ScreenDialogs.Show<ReplaceEmoteDialog>(TemplateName, RegisterTemplate);
        dialog?.Prepare(slotID, newEmote);
        return dialog;
    }

    /// <summary>
    /// The slotID only picks the button template and the new emote's badge path; the slot that
    /// receives the emote is the one whose button is pressed.
    /// </summary>
    public void Prepare(int slotID, EmoteItemRow newEmote)
    {
        m_newEmotePosition?.GameObject.SetActive(false);
        var slot = Array.Find(GameData.Slots, s => s.ID == slotID);
        var resources = GameObject.World.Resources;
        if (slot?.CompatibleWith?.ButtonPrefab is not { Length: > 0 } template || !resources.Contains(template))
        {
            Log.Error($"Replace emote: no button template for slot {slotID}");
            return;
        }
        // Prepare can run again on a dialog already filled, so the earlier button goes first;
        // IsAlive covers one that was destroyed elsewhere.
        if (m_newEmoteButton != null && m_newEmoteButton.IsAlive()) DestroyImmediate(m_newEmoteButton);
        if (m_newEmotePosition != null && m_newEmotePosition.Parent is { } parent)
        {
            m_newEmoteButton = resources.Instantiate(template, parent);
            if (m_newEmoteButton != null)
            {
                m_newEmoteButton.Transform.Position = m_newEmotePosition.Position;
                m_newEmoteButton.GetComponent<ButtonCustomizationItem>()?.Prepare(newEmote, null, CustomizationItemState.None, null, null, slotID);
            }
        }
        if (m_equippedEmoteParent == null) return;
        // Runs from the last child down, because each removal shifts the indices after it.
        // DestroyImmediate empties the row before the new buttons join it.
        for (int i = m_equippedEmoteParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_equippedEmoteParent.GetChild(i).GameObject);
        foreach (var emoteSlot in Loadout.EmoteSlots)
        {
            var button = resources.Instantiate(template, m_equippedEmoteParent)?.GetComponent<ButtonCustomizationItem>();
            int target = emoteSlot.ID;
            // No group is passed, so the Equipped state shows the mark but selects nothing. An
            // empty slot gives a null item and its button can still be pressed.
            button?.Prepare(Loadout.Get<EmoteItemRow>(Loadout.Instance?.Local, target), null, CustomizationItemState.Equipped, () =>
            {
                // Looked up at the press, not when the dialog opened: if no copy is left by then,
                // the request resets the slot to its default instead.
                long? owned = Inventory.Instance?.FirstOrDefault(newEmote.ID);
                PendingEquips.Send(target, owned, owned.HasValue ? newEmote.ID : PendingEquips.DefaultOf(target));
                Close();
            }, null, target);
        }
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 760));
            // Kept inactive while it is built, so the dialog component is not enabled before its
            // fields are set; it is switched on just before it is returned.
            root.SetActive(false);
            var dialog = root.AddComponent<ReplaceEmoteDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_REPLACE_EMOTE", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 36);
            var placeholder = UIObjects.Create("NewEmote", t);
            placeholder.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), ScreenBuild.Center, new Vector2(0, -230), CustomizationTemplates.ButtonSize);
            dialog.m_newEmotePosition = placeholder.Transform;
            var row = UIObjects.Create("EquippedEmotes", t);
            row.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(800, 210));
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.Spacing = 30;
            layout.ChildAlignment = TextAlignment.MiddleCenter;
            dialog.m_equippedEmoteParent = row.Transform;
            ScreenBuild.Button("Cancel", t, "MB_CANCEL", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(260, 64), null, 24).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
