/*
 * Checks resource lookup by path against a temporary folder that is built for each test and
 * deleted after it. The constructor points the host's world at that folder. The static Resources
 * calls answer for whichever world is current, so a second host sees other files and other
 * registered entries until the first world is made current again.
 */
using System.Text;
using Vesk.Engine;

namespace Vesk.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folder.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "vesk-res-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "ClientDB"));
        // Starts with a UTF-8 byte order mark, which must be gone from the loaded text.
        File.WriteAllBytes(Path.Combine(_root, "ClientDB", "BugsZ.txt"), [.. Encoding.UTF8.Preamble, .. "id\tname\n1\tAnt"u8]);
        File.WriteAllBytes(Path.Combine(_root, "ClientDB", "Raw.bin"), [7, 8, 9]);
        // Gives a path such as ClientDB/../secret a real file to name, so a null result means
        // refusal and not just a missing file.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside the folder asked for");
        _host.Resources.Root = _root;
    }

    [Fact]
    public void Loads_by_path_without_extension_and_a_registered_resource_shadows_the_file()
    {
        Assert.Equal("id\tname\n1\tAnt", Resources.LoadText("ClientDB/BugsZ"));
        Assert.Equal(new byte[] { 7, 8, 9 }, Resources.LoadBytes("ClientDB/Raw"));
        Assert.True(Resources.Exists("ClientDB/BugsZ"));

        using var log = Log.Capture();
        Assert.Null(Resources.LoadText("ClientDB/Missing"));
        Assert.False(Resources.Exists("ClientDB/Missing"));
        // A missing resource is an ordinary answer, null or false, and writes nothing to the log.
        Assert.Empty(log.Lines);

        Resources.RegisterText("ClientDB/BugsZ", "in memory");
        Assert.Equal("in memory", Resources.LoadText("ClientDB/BugsZ"));
        Resources.Unregister("ClientDB/BugsZ");
        Assert.Equal("id\tname\n1\tAnt", Resources.LoadText("ClientDB/BugsZ"));
    }

    [Fact]
    public void What_a_world_registers_or_points_at_ends_with_it()
    {
        Resources.RegisterText("Mine/Note", "first world");
        using (var other = new HeadlessHost())
        {
            Assert.Null(Resources.LoadText("Mine/Note"));
            Assert.Null(Resources.LoadText("ClientDB/BugsZ")); // the other world reads the packaged folder
            Resources.RegisterText("Mine/Note", "second world");
            Assert.Equal("second world", Resources.LoadText("Mine/Note"));
        }
        // The reads below go through static calls, so the first world has to be current again.
        _host.Runtime.MakeCurrent();
        Assert.Equal("first world", Resources.LoadText("Mine/Note"));
        Assert.Equal("id\tname\n1\tAnt", Resources.LoadText("ClientDB/BugsZ"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("\\ClientDB\\BugsZ")]
    [InlineData("../secret")]
    [InlineData("ClientDB/../secret")]
    [InlineData("ClientDB\\..\\secret")]
    [InlineData("C:secret")]
    [InlineData("./secret")]
    [InlineData("ClientDB//BugsZ")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("ClientDB/*")]
    [InlineData("ClientDB/Bugs?")]
    [InlineData("ClientDB/Bugs\0Z")]
    public void Unsafe_paths_are_refused_with_an_error_and_never_read(string path)
    {
        using var log = Log.Capture();
        Assert.Null(Resources.LoadBytes(path));
        Assert.Null(Resources.LoadText(path));
        Assert.False(Resources.Exists(path));
        // Three calls but two errors: one for each load, while Exists just answers false.
        Assert.Equal(2, log.Errors.Count);
        // Registering under such a path throws instead of logging.
        Assert.Throws<ArgumentException>(() => Resources.RegisterText(path, "x"));
    }

    public void Dispose()
    {
        _host.Dispose();
        // An IOException, for instance from a file still in use, leaves the folder behind rather
        // than failing the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
