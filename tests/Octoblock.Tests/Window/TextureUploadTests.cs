using Octoblock.Desktop;

namespace Octoblock.Tests.Window;

/// <summary>How a page's mip chain goes to the GPU.</summary>
public unsafe class TextureUploadTests
{
    /// <summary>Writes down the calls, in order.</summary>
    sealed class Recorder : ITextureCalls
    {
        public readonly List<string> Calls = new();
        public byte* Start;
        public uint Generate() { Calls.Add("generate"); return 7; }
        public void Bind(uint texture) => Calls.Add($"bind {texture}");
        public void Parameter(int name, int value) => Calls.Add($"parameter {name:X4}={value:X}");
        public void UnpackAlignment(int bytes) => Calls.Add($"unpack {bytes}");
        public void Image(int level, int width, int height, byte* pixels) => Calls.Add($"level {level} {width}x{height} at {pixels - Start}");
    }

    [Theory]
    [InlineData(64, 16, 7)]
    [InlineData(8, 8, 2)] // a chain given shorter than down to 1×1
    [InlineData(1, 1, 1)]
    public void The_texture_knows_its_levels_before_the_first_one_goes_up(int width, int height, int levels)
    {
        var gl = new Recorder();
        var pixels = new byte[4 * width * height * 2];
        uint id;
        fixed (byte* p = pixels)
        {
            gl.Start = p;
            id = TextureUpload.Load(gl, p, width, height, levels);
        }
        Assert.Equal(7u, id);

        // Told the level count and a filter that reads mip levels before any picture: then a
        // driver keeps all the levels in one storage from the first, never level 0 twice.
        int firstImage = gl.Calls.FindIndex(c => c.StartsWith("level "));
        var before = gl.Calls.Take(firstImage).ToList();
        Assert.Equal(new[] { "generate", "bind 7" }, before.Take(2));
        Assert.Contains($"parameter 813D={levels - 1:X}", before);
        Assert.Contains(levels > 1 ? "parameter 2801=2703" : "parameter 2801=2601", before);
        Assert.Contains("unpack 1", before);

        // Every level, from its own place in the one buffer, then the texture is let go.
        var images = new List<string>();
        long at = 0;
        for (int l = 0; l < levels; l++)
        {
            int w = Math.Max(1, width >> l), h = Math.Max(1, height >> l);
            images.Add($"level {l} {w}x{h} at {at}");
            at += 4L * w * h;
        }
        Assert.Equal(images, gl.Calls.Skip(firstImage).Take(levels));
        Assert.Equal("bind 0", gl.Calls[^1]);
        Assert.Equal(firstImage + levels + 1, gl.Calls.Count);
    }
}
