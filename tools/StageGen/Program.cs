using System.Globalization;

namespace Vesk.Tools.StageGen;

/// <summary>
/// Writes the 720 stage files, the ten tile maps and the 720 unit lists under resources/ from a fixed seed and the
/// committed tables. Run from anywhere inside the repository: dotnet run --project tools/StageGen [-- --check]
/// With --check nothing is written; the exit code is 1 when a file differs from what the generator makes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var root = FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.Error.WriteLine("StageGen: run inside the repository (no Vesk.slnx found above here)");
            return 2;
        }
        var resources = Path.Combine(root, "resources");
        IReadOnlyDictionary<string, string> files;
        try
        {
            files = StageGenerator.Generate(Path.Combine(resources, "ClientDB"));
        }
        catch (StageContentException e)
        {
            Console.Error.WriteLine("StageGen: " + e.Message);
            return 1;
        }
        if (check)
        {
            var stale = StageGenerator.Compare(files, resources);
            foreach (var path in stale) Console.Error.WriteLine("stale: " + path);
            return stale.Count == 0 ? 0 : 1;
        }
        StageGenerator.Write(files, resources);
        Console.WriteLine("wrote " + files.Count.ToString(CultureInfo.InvariantCulture) + " files under " + resources);
        return 0;
    }

    static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vesk.slnx"))) return dir.FullName;
        return null;
    }
}
