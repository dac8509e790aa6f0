namespace Vesk;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Vesk: host not built yet");
        return 0;
    }
}
