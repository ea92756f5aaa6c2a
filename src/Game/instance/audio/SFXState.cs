/*
 * Chooses the clip for each play of a sound-effect template and carries the ranges SFXPlayer.Play
 * draws its pitch and volume offsets from. SFXPlayer.GetState keeps one instance per template, so
 * the last index carries over between plays whichever copy sounds. Play calls GetClip before it
 * takes a copy, and a null clip ends the play there.
 */
using System.Numerics;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>What one sound-effect template plays next: shared by all its plays for the rest of the run.</summary>
public sealed class SFXState
{
    public enum SFXPlayMode
    {
        Random = 0,
        RandomNeverRepeat = 1,
        InOrder = 2,
    }

    /// <summary>
    /// -1 means no index chosen yet: InOrder then starts at 0, and RandomNeverRepeat may pick any
    /// index. Random mode does not update it.
    /// </summary>
    private int m_lastIndex = -1;

    public SFXState(AudioClip[] clips, SFXPlayMode playMode, Vector2 pitchRandomOffset, Vector2 volumeRandomOffset)
    {
        Clips = clips;
        PlayMode = playMode;
        PitchRandomOffset = pitchRandomOffset;
        VolumeRandomOffset = volumeRandomOffset;
    }

    public AudioClip[] Clips { get; }

    public SFXPlayMode PlayMode { get; }

    public Vector2 PitchRandomOffset { get; }

    public Vector2 VolumeRandomOffset { get; }

    public int LastIndex => m_lastIndex;

    /// <summary>The next clip by the play mode; none (and a warning) without clips.</summary>
    public AudioClip? GetClip()
    {
        if (Clips.Length == 0)
        {
            Log.Warning("No clips assigned to SFX!");
            return null;
        }
        switch (PlayMode)
        {
            case SFXPlayMode.InOrder:
                // With three clips the index runs 0, 1, 2, then (2 + 1) % 3 = 0.
                m_lastIndex = (m_lastIndex + 1) % Clips.Length;
                return Clips[m_lastIndex];
            case SFXPlayMode.RandomNeverRepeat:
                // A lone clip has to bypass the redraw loop, which would never end once index 0
                // had been played.
                if (Clips.Length == 1)
                {
                    m_lastIndex = 0;
                    return Clips[0];
                }
                int index;
                do
                {
                    index = RandomValues.Range(0, Clips.Length);
                }
                while (index == m_lastIndex);
                m_lastIndex = index;
                return Clips[index];
            case SFXPlayMode.Random:
                return RNG.RandomItem(Clips);
            default:
                throw new ArgumentException("Unknown play mode " + PlayMode, nameof(PlayMode));
        }
    }
}
