using System.Buffers.Binary;
using System.Diagnostics;
using Vesk.Engine;

namespace Vesk.Tests;

/// <summary>
/// The test assembly run as a program: <c>dotnet Vesk.Tests.dll prefs-writer FOLDER NAME SECONDS</c> saves
/// preferences over and over, as a copy of the game would, and prints its last save.
/// </summary>
public static class ChildProcess
{
    public const string StateKey = "state";

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "prefs-writer")
            return WritePreferences(args[1], args[2], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: Vesk.Tests prefs-writer FOLDER NAME SECONDS");
        return 2;
    }

    /// <summary>A save's bytes: the writer's name, its save count, then a length that varies with the count, so a partial file cannot pass as whole.</summary>
    public static byte[] State(string name, int count)
    {
        var bytes = new byte[8 + (int)((long)count * 7919 % 6000)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, name[0]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), count);
        bytes.AsSpan(8).Fill((byte)((count + name[0]) & 0xFF));
        return bytes;
    }

    /// <summary>(name, count) of a save's bytes, or null when the bytes are not one whole save.</summary>
    public static (char Name, int Count)? Read(byte[] state)
    {
        if (state.Length < 8)
            return null;
        var name = (char)BinaryPrimitives.ReadInt32LittleEndian(state);
        var count = BinaryPrimitives.ReadInt32LittleEndian(state.AsSpan(4));
        return state.AsSpan().SequenceEqual(State(name.ToString(), count)) ? (name, count) : null;
    }

    private static int WritePreferences(string folder, string name, double seconds)
    {
        var store = new PreferenceStore(folder);
        var clock = Stopwatch.StartNew();
        var count = 0;
        do
            store.SetBytes(StateKey, State(name, ++count));
        while (clock.Elapsed.TotalSeconds < seconds);
        Console.WriteLine($"{name} {count}");
        return 0;
    }
}
