using System.Numerics;
using Quorel.Engine.UI;

namespace Quorel.EndToEnd.Tests.Support;

public sealed partial class Player
{
    /// <summary>
    /// Clicks the control showing <paramref name="text"/> in the row that shows <paramref name="rowText"/> (a list
    /// where every row has the same button): the nearest object holding both, once the control can be pressed.
    /// </summary>
    public void PressInRow(string rowText, string text, double seconds = 30)
    {
        var point = m_game.Until(() => RowPressPoint(rowText, text) is { } p ? (object)p : null,
            $"A control showing \"{text}\" beside \"{rowText}\". Shown: [{string.Join(" | ", Texts())}]", seconds);
        ClickAt((Vector2)point);
    }

    private Vector2? RowPressPoint(string rowText, string text)
    {
        var labels = VisibleLabels().ToList();
        foreach (var rowLabel in labels.Where(l => Matches(l, rowText, exact: true)))
        {
            for (var row = rowLabel.Transform.Parent; row != null; row = row.Parent)
            {
                var control = labels.Where(l => Matches(l, text, exact: true) && l.Transform.IsChildOf(row))
                    .Select(l => l.GameObject.GetComponentInParent<Selectable>()).FirstOrDefault(c => c != null);
                if (control is null) continue;
                if (!control.IsInteractable()) return null;
                var rect = (RectTransform)control.Transform;
                if (!UISystem.TryGetLocalToScreen(rect, out var toScreen)) return null;
                var centre = Vector2.Transform(rect.Rect.Center, toScreen);
                UI.Raycast(centre, m_hits);
                return m_hits.Count > 0 && m_hits[0].GameObject.GetComponentInParent<Selectable>() == control ? centre : null;
            }
        }
        return null;
    }
}
