using System.Runtime.InteropServices;

namespace Octoblock.Desktop;

/// <summary>The few GL calls that make a texture from an atlas page.</summary>
public unsafe interface ITextureCalls
{
    uint Generate();
    void Bind(uint texture);
    void Parameter(int name, int value);
    void UnpackAlignment(int bytes);
    /// <summary>One mip level of straight-alpha RGBA8 pixels.</summary>
    void Image(int level, int width, int height, byte* pixels);
}

/// <summary>
/// Makes a texture of a page's mip chain. The texture is told how many levels it has before the
/// first one goes up: a driver that is told nothing takes a texture whose first picture comes with
/// the default filter for one without mip levels, keeps that level in storage of its own, and only
/// moves it in with the others when the texture is first drawn. Mesa's software renderer does so,
/// and for that moment holds the largest level twice: 21 MiB more for the first page.
/// </summary>
public static unsafe class TextureUpload
{
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, MaxLevel = 0x813D;
    const int Linear = 0x2601, LinearMipmapLinear = 0x2703;

    /// <summary>
    /// A texture of <paramref name="levels"/> mip levels of a <paramref name="width"/>×<paramref name="height"/>
    /// picture, the levels one after the other at <paramref name="pixels"/>; trilinear, the last
    /// level 1×1 (or the chain given shorter).
    /// </summary>
    public static uint Load(ITextureCalls gl, byte* pixels, int width, int height, int levels)
    {
        uint id = gl.Generate();
        gl.Bind(id);
        gl.Parameter(MaxLevel, levels - 1);
        gl.Parameter(MinFilter, levels > 1 ? LinearMipmapLinear : Linear);
        gl.Parameter(MagFilter, Linear);
        gl.UnpackAlignment(1);
        byte* at = pixels;
        for (int l = 0; l < levels; l++)
        {
            int w = Math.Max(1, width >> l), h = Math.Max(1, height >> l);
            gl.Image(l, w, h, at);
            at += 4L * w * h;
        }
        gl.Bind(0);
        return id;
    }
}

/// <summary>The system's GL library, asked directly for the calls raylib does not offer; null where it cannot be loaded.</summary>
sealed unsafe class SystemTextureCalls : ITextureCalls
{
    readonly delegate* unmanaged<int, uint*, void> genTextures;
    readonly delegate* unmanaged<int, uint, void> bindTexture;
    readonly delegate* unmanaged<int, int, int, void> texParameteri;
    readonly delegate* unmanaged<int, int, void> pixelStorei;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;

    SystemTextureCalls(nint lib)
    {
        genTextures = (delegate* unmanaged<int, uint*, void>)NativeLibrary.GetExport(lib, "glGenTextures");
        bindTexture = (delegate* unmanaged<int, uint, void>)NativeLibrary.GetExport(lib, "glBindTexture");
        texParameteri = (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(lib, "glTexParameteri");
        pixelStorei = (delegate* unmanaged<int, int, void>)NativeLibrary.GetExport(lib, "glPixelStorei");
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(lib, "glTexImage2D");
    }

    /// <summary>The calls of the GL library raylib's context belongs to, or null (then raylib's own upload is used).</summary>
    public static SystemTextureCalls? Open()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out nint lib)) return null;
        try { return new SystemTextureCalls(lib); }
        catch (EntryPointNotFoundException) { return null; }
    }

    public uint Generate()
    {
        uint id;
        genTextures(1, &id);
        return id;
    }

    public void Bind(uint texture) => bindTexture(0x0DE1, texture);
    public void Parameter(int name, int value) => texParameteri(0x0DE1, name, value);
    public void UnpackAlignment(int bytes) => pixelStorei(0x0CF5, bytes);
    public void Image(int level, int width, int height, byte* pixels) =>
        texImage2D(0x0DE1, level, 0x8058 /* RGBA8 */, width, height, 0, 0x1908 /* RGBA */, 0x1401 /* unsigned byte */, pixels);
}
