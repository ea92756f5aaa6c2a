namespace Quorel.Engine;

public sealed partial class World
{
    private AudioSystem? m_audio;

    /// <summary>This world's sound: mixer, device and playing sources. Made, and added as a system, on first use.</summary>
    public AudioSystem Audio
    {
        get
        {
            if (m_audio is null)
            {
                m_audio = new AudioSystem(this);
                AddSystem(m_audio, order: 1000);
            }
            return m_audio;
        }
    }
}
