/*
 * Checks the camera's conversion between screen and world points, and the physics ray that finds
 * the box under a point. Both tests build their own scene, load it and compare the results with
 * positions worked out by hand. Depth runs along z: the camera and the usual ray start at -10 and
 * look towards greater z.
 */
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

public class CameraTests
{
    [Theory]
    [InlineData(1080, 1920, 8f, 3.5f, 4f)]
    [InlineData(540, 960, 8f, 0f, 0f)]
    [InlineData(1200, 1600, 5f, -2f, 7f)]
    [InlineData(1920, 1080, 3f, 10f, -1f)]
    public void Screen_and_world_points_round_trip(int width, int height, float size, float camX, float camY)
    {
        using var s = new TestScene(width, height);
        var camObj = s.Root("camera");
        camObj.LocalPosition = new Vector3(camX, camY, -10);
        var cam = camObj.AddComponent<Camera2D>();
        cam.OrthographicSize = size;
        s.Engine.Load();

        // The screen's centre is the camera; its top-right corner is half the view away.
        var centre = cam.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, 10));
        Assert.True(Vector3.Distance(new Vector3(camX, camY, 0), centre) < 1e-4f, $"centre at {centre}");
        var corner = cam.ScreenToWorldPoint(new Vector3(width, height, 0));
        // Half the view's height is the size, and half its width is the size times the aspect. For
        // 1080 by 1920, size 8 and a camera at (3.5, 4), that is 8 * 1080 / 1920 = 4.5, so the
        // corner is at (8, 12). The size is a float and comes first, which keeps the division from
        // being done in integers.
        Assert.Equal(camX + size * width / height, corner.X, 1e-4f);
        Assert.Equal(camY + size, corner.Y, 1e-4f);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1.25f, -3.5f, 2), new Vector3(camX - 2.75f, camY + 6, 0.5f) })
        {
            var screen = cam.WorldToScreenPoint(p);
            // The screen point's z is the distance in front of the camera, so a point at z = 2
            // gives 12. The way back needs it to restore the depth.
            Assert.Equal(p.Z + 10, screen.Z, 1e-4f);
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    /// <summary>
    /// Three 2x2 boxes over the origin at depths 0 ("near"), 1 ("middle") and 2 ("far"), one at x = 5
    /// ("side"), and a long thin box at x = 10 turned by 45 degrees ("turned"). The ray starts at depth
    /// -10 unless said.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f, "near")]
    [InlineData("near disabled", 0f, 0f, "middle")]
    [InlineData("near inactive", 0f, 0f, "middle")]
    [InlineData("near removed", 0f, 0f, "middle")]
    [InlineData("near disabled, middle disabled", 0f, 0f, "far")]
    [InlineData("near disabled, middle disabled, far disabled", 0f, 0f, null)]
    [InlineData("start between", 0f, 0f, "middle")]
    [InlineData("short ray", 0f, 0f, null)]
    [InlineData("", 0.9f, -0.9f, "near")]
    [InlineData("", 1.2f, 0f, null)]
    [InlineData("", 5.5f, 0.5f, "side")]
    [InlineData("", 11f, 1f, "turned")]
    [InlineData("", 11f, -1f, null)]
    public void A_ray_hits_the_nearest_enabled_box_under_the_point(string setup, float x, float y, string? expected)
    {
        using var s = new TestScene();
        BoxCollider2D Box(string name, Vector3 at, Vector2 size, float turn = 0)
        {
            var o = s.Root(name);
            o.LocalPosition = at;
            o.LocalEulerAngles = new Vector3(0, 0, turn);
            var c = o.AddComponent<BoxCollider2D>();
            c.Size = size;
            return c;
        }
        // Made in an order that is not the order of depth.
        var far = Box("far", new Vector3(0, 0, 2), new Vector2(2, 2));
        var near = Box("near", new Vector3(0, 0, 0), new Vector2(2, 2));
        var middle = Box("middle", new Vector3(0, 0, 1), new Vector2(2, 2));
        Box("side", new Vector3(5, 0, 0), new Vector2(2, 2));
        // The long side runs along the diagonal. The point (11, 1) is 1.41 from the centre along
        // it, inside the half length of 2, and hits. The point (11, -1) is 1.41 across it, beyond
        // the half width of 0.25, and misses.
        Box("turned", new Vector3(10, 0, 0), new Vector2(4, 0.5f), 45);
        s.Engine.Load();
        s.Step();

        if (setup.Contains("near disabled")) near.Enabled = false;
        if (setup.Contains("middle disabled")) middle.Enabled = false;
        if (setup.Contains("far disabled")) far.Enabled = false;
        if (setup == "near inactive") near.Obj.SetActive(false);
        // Removal happens at the end of a frame, so it needs a step. The disabled and inactive
        // cases get none and must count at once.
        if (setup == "near removed") { Component.Destroy(near.Obj); s.Step(); }
        float startZ = setup == "start between" ? 0.5f : -10;
        // From -10 a reach of 5 ends at -5, short of the nearest box at 0.
        float reach = setup == "short ray" ? 5 : 100;

        var hit = s.Engine.Physics.Raycast(new Vector3(x, y, startZ), reach);
        Assert.Equal(expected, hit?.Obj.Name);
    }
}
