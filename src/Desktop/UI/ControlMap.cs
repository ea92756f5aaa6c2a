using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Desktop.UI;

/// <summary>
/// For scripts that drive the window (the screenshot road): when QUOREL_CONTROL_MAP names a file, the controls a
/// player could press now are written to it a few times a second, one a line: the text shown, then the centre's
/// x and y in window pixels from the top-left corner, tab-separated.
/// </summary>
internal sealed partial class ControlMap
{
    public const string Variable = "QUOREL_CONTROL_MAP";

    private readonly string m_path;
    private readonly List<Graphic> m_hits = new();
    private string m_last = "";
    private int m_frame;

    private ControlMap(string path) => m_path = path;

    public static ControlMap? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new ControlMap(path) : null;

    public void Update(World world)
    {
        if (++m_frame % 6 != 0) return;
        var ui = UISystem.Of(world);
        ui.UpdateLayout();
        var entries = ui.CollectGraphics();
        var labels = new List<Label>();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic is Label label && entries[i].Alpha > 0.01f && label.Color.A > 0.01f) labels.Add(label);
        }
        var map = new StringBuilder();
        foreach (var label in labels)
        {
            var control = label.GameObject.GetComponentInParent<Selectable>();
            if (control is null || !control.IsInteractable()) continue;
            var rect = (RectTransform)control.Transform;
            if (!UISystem.TryGetLocalToScreen(rect, out var toScreen)) continue;
            var centre = Vector2.Transform(rect.Rect.Center, toScreen);
            ui.Raycast(centre, m_hits);
            // Only what a click there would reach: not a control under a dialog.
            if (m_hits.Count == 0 || m_hits[0].GameObject.GetComponentInParent<Selectable>() != control) continue;
            string text = label.RichText ? Tags().Replace(label.DisplayText, "") : label.DisplayText;
            map.Append(text.Replace('\n', ' ').Replace('\t', ' ').Trim()).Append('\t')
                .Append(((int)centre.X).ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(((int)(Screen.Height - centre.Y)).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        string written = map.ToString();
        if (written == m_last) return;
        m_last = written;
        try
        {
            AtomicFile.Write(m_path, Encoding.UTF8.GetBytes(written), ownerOnly: false);
        }
        catch (IOException e)
        {
            Log.Warning($"The control map {m_path} cannot be written: {e.Message}");
        }
    }

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Tags();
}
