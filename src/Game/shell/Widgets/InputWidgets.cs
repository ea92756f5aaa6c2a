using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;

namespace Quorel.UI;

/// <summary>Drags its own rectangle with the pointer from the first movement on, keeping the grab offset.</summary>
public sealed class Draggable : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public Vector2 m_offset;

    public void OnPointerDown(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(GameObject.Rect(), eventData.Position, eventData.PressCamera, out m_offset);
    }

    // No drag threshold: the toolkit's is switched off for this pointer's drag.
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (Transform.Parent is not RectTransform parent)
        {
            return;
        }
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.Position, eventData.PressCamera, out var q);
        var scale = Transform.LocalScale;
        Transform.LocalPosition = new Vector3(q.X - m_offset.X * scale.X, q.Y - m_offset.Y * scale.Y, 0f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }
}

/// <summary>Lets touches on nearly transparent pixels of the sibling image pass through.</summary>
public sealed class ImageInputFromAlpha : Behaviour
{
    protected override void OnStart()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.AlphaHitTestMinimumThreshold = 0.1f;
        }
    }
}

/// <summary>A touch target that draws nothing.</summary>
public sealed class InputReceiver : Graphic
{
    public override void PopulateMesh(UIMesh mesh)
    {
    }
}

/// <summary>Hides its object at the first click or touch anywhere.</summary>
public sealed class HideObjectOnClick : Behaviour
{
    public event Action? OnHide;

    protected override void OnUpdate()
    {
        if (Input.GetMouseButtonDown(0) || Input.TouchCount > 0)
        {
            GameObject.SetActive(false);
            OnHide?.Invoke();
        }
    }
}

/// <summary>Makes its scroll view follow a vertical position it is given.</summary>
public sealed class ParallaxUI : Behaviour
{
    public ScrollRect? m_scrollRect;

    public void Move(Vector2 position)
    {
        if (m_scrollRect is not null)
        {
            m_scrollRect.NormalizedPosition = new Vector2(m_scrollRect.NormalizedPosition.X, position.Y);
        }
    }
}

/// <summary>Active exactly when the current platform's flag is set (desktop reads the Windows flag).</summary>
public sealed class PlatformSpecificButton : Behaviour
{
    public bool m_showOnAndroid;
    public bool m_showOniOS;
    public bool m_showOnWindows;

    protected override void OnStart() => GameObject.SetActive(ShowOn(Application.Platform));

    public bool ShowOn(PlatformKind platform) => platform switch
    {
        PlatformKind.Android => m_showOnAndroid,
        PlatformKind.IOS => m_showOniOS,
        _ => m_showOnWindows,
    };
}

/// <summary>Shows a random sprite of its list on the sibling image each time it is enabled.</summary>
public sealed class SpriteRandomiser : Behaviour
{
    public Sprite[] m_Sprites = Array.Empty<Sprite>();

    protected override void OnEnabled()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = m_Sprites.GetRandom();
        }
    }
}

/// <summary>One list of objects switched together by <see cref="ToggleObjects"/>.</summary>
public sealed class ToggleObjectList
{
    public Transform[] Objects = Array.Empty<Transform>();
}

/// <summary>Shows exactly one of its object lists.</summary>
public sealed class ToggleObjects : Behaviour
{
    public ToggleObjectList[] m_objectLists = Array.Empty<ToggleObjectList>();

    /// <summary>List <paramref name="group"/> on, every other off; a group outside the range hides all.</summary>
    public void Toggle(int group)
    {
        for (var i = 0; i < m_objectLists.Length; i++)
        {
            foreach (var t in m_objectLists[i].Objects)
            {
                if (t is not null && t.IsAlive())
                {
                    t.GameObject.SetActive(i == group);
                }
            }
        }
    }
}

/// <summary>Plays a sound effect on its button's click, or else its toggle's change.</summary>
public sealed class ButtonAudio : Behaviour
{
    /// <summary>The clip most buttons make.</summary>
    public const string Click = "click";

    /// <summary>The clip of a button that goes ahead (start, enter the world, create).</summary>
    public const string Confirm = "confirm";

    /// <summary>What to play: a clip name of the sounds folder, or a sound-effect template of the audio system.</summary>
    public object? m_sfx;

    /// <summary>Gives <paramref name="button"/> a sound, <see cref="Click"/> unless told otherwise.</summary>
    public static ButtonAudio AddTo(Button button, string clip = Click)
    {
        var audio = button.GameObject.GetComponent<ButtonAudio>() ?? button.GameObject.AddComponent<ButtonAudio>();
        audio.m_sfx = clip;
        return audio;
    }

    protected override void OnStart()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(Play);
        }
        else if (GetComponent<Toggle>() is { } toggle)
        {
            toggle.OnValueChanged.AddListener(_ => Play());
        }
    }

    private void Play()
    {
        if (m_sfx is not null)
        {
            SfxPlayerStandIn.Play?.Invoke(m_sfx);
        }
    }
}

/// <summary>
/// Plays the interface's sound effects: a few effect-group sources that take the clip names buttons hand to the
/// sound-effect seam. Lives on the managers object for the whole run; silent without an audio device.
/// </summary>
public sealed class ButtonSounds : Behaviour
{
    private const int Voices = 4;

    [NotCloned]
    private readonly List<AudioSource> m_sources = new();

    /// <summary>The sources, for tests.</summary>
    public IReadOnlyList<AudioSource> Sources => m_sources;

    protected override void OnCreated()
    {
        var group = GameObject.World.Audio.Mixer.FindGroup("Effects");
        for (int i = 0; i < Voices; i++)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.MixerGroup = group;
            m_sources.Add(source);
        }
        SfxPlayerStandIn.Play = Play;
    }

    protected override void OnDestroyed()
    {
        if (SfxPlayerStandIn.Play == Play) SfxPlayerStandIn.Play = null;
    }

    /// <summary>Plays a clip named by <paramref name="sfx"/> on a free source (the oldest when all are busy).</summary>
    public void Play(object sfx)
    {
        var clip = sfx switch
        {
            AudioClip given => given,
            string name => AudioClip.Load(name),
            _ => null,
        };
        if (clip == null || m_sources.Count == 0) return;
        var source = m_sources.FirstOrDefault(s => !s.IsPlaying) ?? m_sources.MaxBy(s => s.Time)!;
        source.Clip = clip;
        source.Play();
    }
}
