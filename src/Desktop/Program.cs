namespace Quorel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorel");
        return 0;
    }
}
