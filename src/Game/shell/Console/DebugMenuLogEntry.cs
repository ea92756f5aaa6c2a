/*
 * Displays one console line with a stack trace that can be folded. Create builds the row when no
 * prefab is used, and Prepare must then fill it. A click folds or unfolds the trace and copies the
 * text to the clipboard.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>One console line: time and message, and the stack trace under it (hidden for plain log lines).</summary>
public class DebugMenuLogEntry : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Beautify removes this and the next constant only on an exact ordinal match, so a frame with
    /// any other offset or location keeps its details.
    /// </summary>
    private const string UnknownFrame = " ([0x00000] in <00000000000000000000000000000000>:0";
    private const string UnknownLocation = " (at <00000000000000000000000000000000>:0)";

    public Label? m_message;
    public Label? m_stacktrace;

    public LogType LogType { get; private set; }

    public string PrettyText => m_message?.Text ?? "";

    public string PrettyTextWithTrace => PrettyText + "\n" + (m_stacktrace?.Text ?? "");

    /// <summary>A line object under <paramref name="parent"/>; used when the console has no line template.</summary>
    public static DebugMenuLogEntry Create(Transform parent)
    {
        var root = UIObjects.Create("LogEntry", parent);
        root.Rect().SizeDelta = new Vector2(1200, 28);
        var layout = root.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        // Lets the row's height follow its labels, so it grows when the trace is unfolded.
        root.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var entry = root.AddComponent<DebugMenuLogEntry>();
        entry.m_message = Line("Message", root.Transform, 18);
        entry.m_stacktrace = Line("StackTrace", root.Transform, 14);
        return entry;
    }

    private static Label Line(string name, Transform parent, float size)
    {
        var label = UIObjects.CreateLabel(name, parent, "", size, Color.White, TextAlignment.UpperLeft);
        // Log text is whatever the code logged, markup included: shown as it is.
        label.RichText = false;
        return label;
    }

    public void Prepare(string condition, string stackTrace, LogType type)
    {
        if (m_message != null)
        {
            // The time is that of this call, not of the original log call. Invariant formatting
            // keeps the decimal point in every locale: 12.3456 becomes "12.346: ...".
            m_message.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.000}: {1}", Time.UnscaledTime, Beautify(condition));
            m_message.Color = ToColor(type);
        }
        if (m_stacktrace != null)
        {
            m_stacktrace.Text = Beautify(stackTrace);
            // Hiding affects only the display; the trace text stays set, so PrettyTextWithTrace
            // includes it for plain lines too.
            m_stacktrace.GameObject.SetActive(type != LogType.Log);
        }
        LogType = type;
    }

    public static string Beautify(string? text) =>
        (text ?? "").Replace(UnknownFrame, "", StringComparison.Ordinal).Replace(UnknownLocation, "", StringComparison.Ordinal);

    public static Color ToColor(LogType type) => type switch
    {
        LogType.Error or LogType.Exception => new Color(1f, 0f, 0f, 1f),
        LogType.Warning => new Color(1f, 0.5f, 0f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (m_stacktrace != null) m_stacktrace.GameObject.SetActive(!m_stacktrace.GameObject.ActiveSelf);
        // Copies message and trace whether the click has just shown or hidden the trace.
        Application.ClipboardText = PrettyTextWithTrace;
    }
}
