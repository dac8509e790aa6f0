/*
 * Pins down how renderers share materials and how materials and textures are loaded. Reading a
 * renderer's material gives it a copy of its own to write to, while sharedMaterial shows the
 * object in use without copying. The tests compare object identity as well as colours, since equal
 * colours would not tell whether two renderers hold the same object. Resources are registered in
 * memory, with Png building the image headers.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class MaterialTests : EngineTest
{
    /// <summary>
    /// Assigns sharedMaterial, so the renderer starts out holding the very object passed in, not a
    /// copy.
    /// </summary>
    static SkinnedMeshRenderer Unit(string name, Material shared)
    {
        var r = Make(name).AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = ProceduralMesh.Capsule();
        r.sharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Writing_one_renderers_material_changes_only_that_renderer()
    {
        var shared = new Material { name = "Bug", color = Color.White };
        var hit = Unit("Hit", shared);
        var other = Unit("Other", shared);

        // This read makes the copy. Later reads return the same copy, and sharedMaterial now
        // returns it too.
        var own = hit.material;
        own.color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, hit.material);
        Assert.Same(own, hit.sharedMaterial);
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, other.sharedMaterial);
        Assert.Equal(Color.White, other.sharedMaterial!.color);

        // Setting a shared material again gives up the own copy: the next write copies anew.
        hit.sharedMaterial = shared;
        Assert.NotSame(own, hit.material);
        Assert.Equal(Color.White, hit.material.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_material_put_on_units_is_never_tinted_through_one_of_them(bool throughMaterial)
    {
        Resources.RegisterText("Test/Mat/Bug", "color 255 255 255");
        var loaded = Material.Load("Test/Mat/Bug")!;
        var hit = Unit("Hit", new Material());
        var other = Unit("Other", new Material());
        foreach (var unit in new[] { hit, other })
        {
            // Assigning a loaded material through the material property must not make it count as
            // the renderer's own copy, or the write below would tint the cached object.
            if (throughMaterial) unit.material = loaded;
            else unit.sharedMaterial = loaded;
        }

        hit.material.color = Color.Red;

        Assert.Equal(Color.White, loaded.color);
        Assert.Equal(Color.White, other.material.color);
        Assert.Equal(Color.Red, hit.material.color);
        // The cache still hands out this very object, so a tint on it would have reached later
        // loads as well.
        Assert.Same(loaded, Material.Load("Test/Mat/Bug"));
    }

    [Fact]
    public void A_copy_of_an_object_shares_the_material_until_it_writes()
    {
        var shared = new Material { name = "Bug" };
        var original = Unit("Original", shared);
        var ownOfOriginal = original.material;

        // The clone starts with the original's own copy, so two renderers now hold that object.
        // The write through the clone has to copy again, even though the object was already a
        // private copy once.
        var copy = Object.Instantiate(original.gameObject).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(ownOfOriginal, copy.sharedMaterial);
        copy.material.color = Color.Red;
        Assert.NotSame(ownOfOriginal, copy.sharedMaterial);
        Assert.Equal(Color.White, ownOfOriginal.color);
        Assert.Same(copy, copy.gameObject.GetComponentInChildren<SkinnedMeshRenderer>());
    }

    [Fact]
    public void Materials_and_textures_load_once_by_resource_path()
    {
        Resources.RegisterBytes("Test/Tex/Red", Png(4, 2));
        Resources.RegisterText("Test/Mat/Red", "# a red unit\ncolor 255 0 0 128\ntexture Test/Tex/Red\nfilter point\nqueue 3000\n");
        // An unknown key and a component above 255: both lines are passed over, and the material
        // still loads with its colour left white.
        Resources.RegisterText("Test/Mat/Odd", "colour 1 2 3\ncolor 300 0 0\n");
        try
        {
            var m = Material.Load("Test/Mat/Red")!;
            Assert.Equal(new Color(255, 0, 0, 128), m.color);
            Assert.Equal((4, 2), (m.mainTexture!.width, m.mainTexture.height));
            Assert.Equal(FilterMode.Point, m.mainTexture.filterMode);
            Assert.True(m.IsTransparent);
            Assert.Same(m, Material.Load("Test/Mat/Red"));
            // The material and a direct load get the same cached texture, so a change made through
            // one shows in the other.
            Assert.Same(m.mainTexture, Texture2D.Load("Test/Tex/Red"));

            var odd = Material.Load("Test/Mat/Odd")!;
            Assert.Equal(Color.White, odd.color);
            Assert.Null(Material.Load("Test/Mat/Missing"));
            // This path is registered, but its bytes are text and not a PNG, so the texture load
            // gives null.
            Assert.Null(Texture2D.Load("Test/Mat/Red"));
        }
        finally
        {
            Resources.Unregister("Test/Tex/Red");
            Resources.Unregister("Test/Mat/Red");
            Resources.Unregister("Test/Mat/Odd");
        }
    }

    /// <summary>
    /// Builds just the signature and header chunk of a PNG: 8 + 4 + 4 + 13 + 4 = 33 bytes. The
    /// checksum stays zero and no image data follows, so the result suits code that reads the size,
    /// not a full decode.
    /// </summary>
    internal static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        // Bit depth 8 and colour type 6 mean RGBA with 8 bits a channel.
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(2048, 2048, true)]
    [InlineData(0, 2, false)]
    [InlineData(4, 0, false)]
    [InlineData(100000, 2, false)]
    public void Png_sizes_are_read_from_the_header(int width, int height, bool ok)
    {
        var png = Png(width, height);
        Assert.Equal(ok, Texture2D.TryReadPngSize(png, out var w, out var h));
        if (ok) Assert.Equal((width, height), (w, h));
        // Twenty bytes end right after the width, so the height cannot be read.
        Assert.False(Texture2D.TryReadPngSize(png.AsSpan(0, 20), out _, out _));
        // Byte 1 is the P of the signature. With it changed the result is null, even for a size
        // that was accepted above.
        png[1] = (byte)'X';
        Assert.Null(Texture2D.FromPng(png));
    }

    [Fact]
    public void A_run_time_texture_takes_pixels_in_its_bounds_and_counts_publishes()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, Color.Red);
        // Pixels lie row by row: (2, 1) in a texture 3 wide is 1 * 3 + 2 = 5.
        Assert.Equal(Color.Red, t.Pixels[5]);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(3, 0, Color.Red));
        // A 3 by 2 texture takes 6 colours, so an array of 5 is refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));
        // Read after the pixel write, so the rise of one below comes from Apply alone.
        var before = t.Version;
        t.Apply();
        Assert.Equal(before + 1, t.Version);
        // A texture made from PNG bytes refuses pixel writes, even inside its bounds.
        Assert.Throws<InvalidOperationException>(() => Texture2D.FromPng(Png(1, 1))!.SetPixel(0, 0, Color.Red));
    }
}
