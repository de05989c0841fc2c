namespace Kiln.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run -c Release --project bench/Benchmarks -- <benchmark>");
        return 0;
    }
}
