namespace Vesk.Bench;

public static class NetBench
{
    public static void Run() => Console.WriteLine("net: not built yet");
}
