/// <summary>A source of uniformly distributed 64-bit values.</summary>
public abstract class IRNG
{
    public abstract ulong Random();
}
