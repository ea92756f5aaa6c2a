using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Game;

/// <summary>One image slot of the carousel strip.</summary>
public sealed class LevelItem : Behaviour
{
    public Image? m_levelImage;

    public string? m_spriteName;

    /// <summary>Setting it shows the sprite <see cref="LoadableAssets"/> has for the name (none when it has none).</summary>
    public string? SpriteName
    {
        get => m_spriteName;
        set
        {
            m_spriteName = value;
            if (m_levelImage is not null)
            {
                m_levelImage.Sprite = LoadableAssets.Get(value);
            }
        }
    }
}

/// <summary>
/// A vertical slot-machine strip of the matchmaking maps on a loading overlay: it spins up, glides onto the image
/// of the instance being loaded, waits, then allows the scene's activation every frame. The target image is always
/// put in the strip, and activation is allowed after a bounded time even when the glide never happens.
/// </summary>
public sealed class LevelsCarousel : Behaviour
{
    /// <summary>Extra seconds past spin-up, glide and wait after which activation is allowed whatever the strip shows.</summary>
    public const float SafetySeconds = 3f;

    public List<LevelItem> m_levelItems = new();
    public Transform? m_leftArrow;
    public RectTransform? m_viewportRect;
    public float m_waitTime = 0.5f;
    public float m_moveStep = 40f;
    public AnimationCurve m_moveCurve = AnimationCurve.EaseInOut(0f, 0.2f, 1.5f, 1f);
    public AnimationCurve m_stopCurve = AnimationCurve.EaseInOut(0f, 0f, 0.8f, 1f);

    /// <summary>The overlay template starts the spin when it appears.</summary>
    public bool m_playOnStart = true;

    [NotCloned] private bool m_playing;
    [NotCloned] private string[] m_levelImages = Array.Empty<string>();
    [NotCloned] private int m_lastLevelIndex;
    [NotCloned] private int m_maxLevelIndex;
    [NotCloned] private int? m_stopOnIndex;
    [NotCloned] private float m_startPosition;
    [NotCloned] private float m_itemHeight;
    [NotCloned] private float m_easeInTime;
    [NotCloned] private float m_easeOutTime;
    [NotCloned] private float m_easeInAnimTime;
    [NotCloned] private float m_easeOutAnimTime;
    [NotCloned] private float m_playTime;

    public bool IsPlaying => m_playing;

    public IReadOnlyList<string> LevelImages => m_levelImages;

    public int? StopOnIndex => m_stopOnIndex;

    protected override void OnStart()
    {
        if (m_playOnStart)
        {
            Play();
        }
    }

    public void Play()
    {
        m_playing = true;
        var maps = new HashSet<InstanceRow>();
        foreach (var matchMaking in GameData.MatchMaking)
        {
            foreach (var sequence in matchMaking.Rounds ?? Array.Empty<RoundSequencesRow>())
            {
                foreach (var round in sequence.Rounds ?? Array.Empty<RoundsRow>())
                {
                    if (round.Map is not null)
                    {
                        maps.Add(round.Map);
                    }
                }
            }
        }
        var images = GameData.Instances.Where(maps.Contains).Select(i => i.Image).Where(i => !string.IsNullOrEmpty(i)).Select(i => i!).ToList();
        // Without the target image in the strip it could never stop on it.
        if (LoadingScreen.Data?.Image is { Length: > 0 } target && !images.Contains(target))
        {
            images.Add(target);
        }
        m_levelImages = images.Shuffle().ToArray();
        m_maxLevelIndex = m_levelImages.Length - 1;
        for (var i = 0; i < m_levelItems.Count; i++)
        {
            m_lastLevelIndex = m_levelImages.Length == 0 ? 0 : i % m_levelImages.Length;
            m_levelItems[i].SpriteName = m_levelImages.Length == 0 ? null : m_levelImages[m_lastLevelIndex];
        }
        m_itemHeight = m_levelItems.Count >= 2
            ? m_levelItems[0].Transform.LocalPosition.Y - m_levelItems[1].Transform.LocalPosition.Y
            : 0f;
        m_easeInAnimTime = m_moveCurve.LastKeyTime;
        m_easeOutAnimTime = m_stopCurve.LastKeyTime + m_waitTime;
        m_easeInTime = 0f;
        m_easeOutTime = 0f;
        m_stopOnIndex = null;
        m_playTime = 0f;
    }

    protected override void OnUpdate()
    {
        if (!m_playing)
        {
            return;
        }
        m_playTime += Time.DeltaTime;
        if (m_easeOutTime > m_easeOutAnimTime || m_playTime > m_easeInAnimTime + m_easeOutAnimTime + SafetySeconds || m_levelItems.Count < 2)
        {
            LoadingScreen.Instance?.AllowActivation();
            return;
        }
        if (m_stopOnIndex is int stop)
        {
            var p = Math.Clamp(m_stopCurve.Evaluate(m_easeOutTime), 0f, 1f);
            var marker = m_leftArrow?.Position.Y ?? m_startPosition;
            var target = m_startPosition + (marker - m_startPosition) * p;
            m_easeOutTime += Time.DeltaTime;
            MoveAll(Math.Abs(target - m_levelItems[stop].Transform.Position.Y));
            Wrap(choose: false);
        }
        else
        {
            var step = m_moveStep * m_moveCurve.Evaluate(m_easeInTime);
            m_easeInTime += Time.DeltaTime;
            MoveAll(step);
            Wrap(choose: m_easeInTime > m_easeInAnimTime);
        }
    }

    private void MoveAll(float distance)
    {
        foreach (var item in m_levelItems)
        {
            var p = item.Transform.LocalPosition;
            item.Transform.LocalPosition = p with { Y = p.Y + distance };
        }
    }

    // At most one slot wraps per frame: the first that went above its own height goes to the bottom.
    private void Wrap(bool choose)
    {
        for (var i = 0; i < m_levelItems.Count; i++)
        {
            var item = m_levelItems[i];
            var height = item.Transform is RectTransform rect ? rect.Height : 0f;
            if (item.Transform.LocalPosition.Y <= height)
            {
                continue;
            }
            var p = item.Transform.LocalPosition;
            item.Transform.LocalPosition = p with { Y = p.Y - m_itemHeight * m_levelItems.Count };
            if (m_levelImages.Length > 0)
            {
                m_lastLevelIndex = m_lastLevelIndex >= m_maxLevelIndex ? 0 : m_lastLevelIndex + 1;
                item.SpriteName = m_levelImages[m_lastLevelIndex];
            }
            if (choose && item.SpriteName is not null && item.SpriteName == LoadingScreen.Data?.Image)
            {
                m_stopOnIndex = i;
                m_startPosition = item.Transform.Position.Y;
            }
            return;
        }
    }
}
