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
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    /// <summary>The compact file text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_json);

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
