namespace Tarn.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarn Checkpoint: the desktop host is being assembled.");
        return 0;
    }
}
