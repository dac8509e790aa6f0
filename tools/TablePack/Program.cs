using System.Globalization;
using System.Text;
using _JX_;

namespace Vesk.Tools.TablePack;

/// <summary>
/// Writes the stage table from its rule, then packs every readable table of resources/ClientDB into its
/// "Z" resource with the game's own packer. Run from anywhere inside the repository:
/// dotnet run --project tools/TablePack [-- --check]
/// With --check nothing is written; the exit code is 1 when a generated or packed file is stale.
/// </summary>
public static class Program
{
    /// <summary>The packed tables, by the names of their readable texts.</summary>
    public static readonly string[] Tables =
    {
        "RedBugs", "BlueBugs", "RedHouse", "ItemData", "MapStepWeight", "Weapon", "EffectCell",
        "BgEffect", "ItemEffect", "BulletEffect", "CommonSound", "UnitSound", "WeaponSound",
    };

    static readonly UTF8Encoding Utf8 = new(false);

    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var root = FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null)
        {
            Console.Error.WriteLine("TablePack: run inside the repository (no Vesk.slnx found above here)");
            return 2;
        }
        var dir = Path.Combine(root, "resources", "ClientDB");
        var stale = 0;
        stale += Put(Path.Combine(dir, "MapStepWeight.txt"), StageTable.Build(), check);
        foreach (var name in Tables)
        {
            var text = File.ReadAllText(Path.Combine(dir, name + ".txt"), Utf8);
            stale += Put(Path.Combine(dir, name + "Z.txt"), JXUtil.Zip(text), check);
        }
        if (check && stale > 0)
        {
            Console.Error.WriteLine("TablePack: " + stale.ToString(CultureInfo.InvariantCulture) + " file(s) out of date; run without --check");
            return 1;
        }
        return 0;
    }

    static int Put(string path, string text, bool check)
    {
        var old = File.Exists(path) ? File.ReadAllText(path, Utf8) : null;
        if (old == text) return 0;
        if (check)
        {
            Console.Error.WriteLine("stale: " + path);
            return 1;
        }
        File.WriteAllText(path, text, Utf8);
        Console.WriteLine("wrote " + path);
        return 0;
    }

    static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vesk.slnx"))) return dir.FullName;
        return null;
    }
}

/// <summary>
/// The 720 stages: 24 calendar pages of 30. Enemy weights climb faster than the player's, and the second 360
/// continue the climb, so they are harder than the first. Rewards grow every ten stages; every tenth stage
/// gives crystals, every page's last stage more.
/// </summary>
public static class StageTable
{
    public const int Stages = 720;

    public static string Build()
    {
        var sb = new StringBuilder();
        sb.Append("DAY_NO\tBLUE_WEIGHT\tRED_WEIGHT\tBOSS_ATT_WEIGHT\tBOSS_HP_WEIGHT\tHONEY\tJEWEL\tREPLAY_JEWEL\n");
        for (var day = 1; day <= Stages; day++)
        {
            var t = day - 1;
            var blue = 100 + t;
            var red = 100 + t + t * t / 8000;
            var bossAtt = red;
            var bossHp = red * 120 / 100;
            var honey = 100 + t / 10 * 50;
            var jewel = day % 30 == 0 ? 10 : day % 10 == 0 ? 3 : 0;
            var replay = 5 + t / 90;
            sb.Append(string.Join('\t', new[] { day, blue, red, bossAtt, bossHp, honey, jewel, replay }
                .Select(v => v.ToString(CultureInfo.InvariantCulture)))).Append('\n');
        }
        return sb.ToString();
    }
}
