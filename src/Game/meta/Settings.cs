using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorel.Game;

/// <summary>
/// The player's local preferences, one live record (<see cref="Instance"/>). Written to "settings.json" with one
/// member per field, named and ordered as declared here; unset optional members are left out. Main thread only.
/// </summary>
public sealed class Settings
{
    public const float DefaultCameraSensitivity = 0.5f;
    public const int DefaultFrameRateLimit = 30;

    /// <summary>The live record; replaced by each load. Not part of the file.</summary>
    [JsonIgnore]
    public static Settings? Instance { get; set; }

    public bool TouchAcceleration = true;
    public float CameraSensitivity = DefaultCameraSensitivity;
    public int GraphicSettings = 2;
    public bool Music = true;
    public bool SFX = true;
    public bool Shadows;
    public bool InvertedCamera = true;
    public bool CameraAssist = true;
    public bool ThirdPersonCamera = true;
    public int ControlLayout;
    public Dictionary<string, Control> Controls = new();
    public int FrameRateLimit = DefaultFrameRateLimit;

    /// <summary>One on-screen control's overrides; an unset member leaves the control's own default.</summary>
    public sealed class Control
    {
        public bool? Enabled;
        public float? X;
        public float? Y;
        public int? Mode;
        public float? Scale;

        public Control Copy() => (Control)MemberwiseClone();
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    /// <summary>The compact file text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    /// <summary>A copy to compare the live record with later (<see cref="SameAs"/>).</summary>
    public Settings Copy()
    {
        var copy = (Settings)MemberwiseClone();
        copy.Controls = new Dictionary<string, Control>(Controls.Count);
        foreach (var (key, control) in Controls) copy.Controls[key] = control.Copy();
        return copy;
    }

    /// <summary>Every member equal, field by field; allocates nothing (the save check asks once a second).</summary>
    public bool SameAs(Settings other)
    {
        if (TouchAcceleration != other.TouchAcceleration || CameraSensitivity != other.CameraSensitivity || GraphicSettings != other.GraphicSettings
            || Music != other.Music || SFX != other.SFX || Shadows != other.Shadows || InvertedCamera != other.InvertedCamera
            || CameraAssist != other.CameraAssist || ThirdPersonCamera != other.ThirdPersonCamera || ControlLayout != other.ControlLayout
            || FrameRateLimit != other.FrameRateLimit || Controls.Count != other.Controls.Count)
        {
            return false;
        }
        foreach (var (key, control) in Controls)
        {
            if (!other.Controls.TryGetValue(key, out var theirs) || control.Enabled != theirs.Enabled || control.X != theirs.X || control.Y != theirs.Y
                || control.Mode != theirs.Mode || control.Scale != theirs.Scale)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Parses file text; members absent from it keep their defaults, unknown ones are ignored. Null for an empty
    /// or null document. Raises <see cref="JsonException"/> on bad JSON or a member of the wrong type.
    /// </summary>
    public static Settings? FromJson(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return JsonSerializer.Deserialize<Settings>(text, s_json);
    }
}
