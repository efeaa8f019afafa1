/*
 * Checks which canvases the interface lists, in what order, and when it gathers that list anew.
 * Lower sortingOrder comes first, and canvases of equal order follow their place in the tree.
 * Fixture builds a known scene, Names turns the list into one string, and canvasListBuilds counts
 * the gatherings. Each change is made after a first reading, so there is already a kept list that
 * it has to invalidate.
 */
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The interface's list of canvases in drawing order is kept between frames and gathered again
/// only when the scene changes in a way that can change it.
/// </summary>
public class CanvasListTests
{
    /// <summary>
    /// Root canvases Menu (order 0), HUD (order 0, after Menu in the tree) and Popup (order 5), and
    /// a canvas Inner (order 3) on an object Holder inside the world root.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestScene s = new();
        public readonly SceneObject menu, hud, popup, world, holder, inner;

        public Fixture()
        {
            menu = s.MakeCanvas("Menu");
            // World stands between Menu and HUD in the tree and has no canvas, nor has Holder,
            // which is why Inner is listed in its own right.
            world = s.Root("World");
            holder = new SceneObject("Holder", world);
            inner = new SceneObject("Inner", holder);
            inner.AddComponent<Canvas>().sortingOrder = 3;
            hud = s.MakeCanvas("HUD");
            popup = s.MakeCanvas("Popup");
            popup.GetComponent<Canvas>()!.sortingOrder = 5;
            s.engine.Load();
            s.Step();
        }

        /// <summary>
        /// Asking for the list brings it up to date at once, so a change shows here without a frame
        /// in between.
        /// </summary>
        public string Names() => string.Join(",", s.engine.ui.SortedCanvases().Select(c => c.obj.name));

        public void Dispose() => s.Dispose();
    }

    [Fact]
    public void Frames_that_change_nothing_do_not_gather_the_list_again()
    {
        using var f = new Fixture();
        Assert.Equal("Menu,HUD,Inner,Popup", f.Names());
        // The count is taken after the first reading, so the gathering that a new scene needs is
        // not held against the frames below.
        int builds = f.s.engine.ui.canvasListBuilds;
        // Things that leave the canvases alone: moving, scaling, fading, touching.
        f.holder.localPosition = new System.Numerics.Vector3(3, 4, 0);
        // Menu's order is already 0: setting a value again without changing it must not cause a
        // new gathering.
        f.menu.GetComponent<Canvas>()!.sortingOrder = 0;
        f.s.Gesture(new System.Numerics.Vector2(500, 500), new System.Numerics.Vector2(520, 540));
        f.s.Step(30);
        Assert.Equal("Menu,HUD,Inner,Popup", f.Names());
        Assert.Equal(builds, f.s.engine.ui.canvasListBuilds);
    }

    [Theory]
    [InlineData("hide a canvas", "Menu,HUD,Inner")]
    [InlineData("hide a canvas's parent", "Menu,HUD,Popup")]
    [InlineData("hide and show a canvas's parent", "Menu,HUD,Inner,Popup")]
    [InlineData("disable a canvas", "Menu,HUD,Popup")]
    [InlineData("disable and enable a canvas", "Menu,HUD,Inner,Popup")]
    [InlineData("raise a canvas's order", "HUD,Inner,Popup,Menu")]
    [InlineData("lower a canvas's order", "Popup,Menu,HUD,Inner")]
    [InlineData("move a root last", "HUD,Menu,Inner,Popup")]
    [InlineData("move a root first", "HUD,Menu,Inner,Popup")]
    [InlineData("move a canvas into another canvas", "Menu,HUD,Popup")]
    [InlineData("move a canvas out to the roots", "Menu,HUD,Inner,Popup")]
    [InlineData("add a canvas root", "Menu,HUD,Inner,Popup,Toast")]
    [InlineData("add a canvas under an object", "Menu,HUD,Inner,Toast,Popup")]
    [InlineData("instance a template with a canvas", "Menu,HUD,Inner,Toast,Popup")]
    [InlineData("add a canvas of equal order later in the tree", "Menu,HUD,Inner,Toast,Popup")]
    [InlineData("add a canvas of equal order earlier in the tree", "Menu,HUD,Toast,Inner,Popup")]
    [InlineData("hide a canvas while a template builds", "Menu,HUD,Inner")]
    [InlineData("remove a canvas", "Menu,HUD,Inner")]
    [InlineData("remove a canvas's parent", "Menu,HUD,Popup")]
    public void The_list_follows_each_change_of_the_scene(string change, string expected)
    {
        using var f = new Fixture();
        Assert.Equal("Menu,HUD,Inner,Popup", f.Names());
        switch (change)
        {
            case "hide a canvas": f.popup.SetActive(false); break;
            case "hide a canvas's parent": f.holder.SetActive(false); break;
            case "hide and show a canvas's parent":
                f.holder.SetActive(false);
                // Reading the list while Inner is hidden stores one without it, so showing Holder
                // again has to invalidate the list a second time. Without this reading, a list
                // that had missed both changes would pass.
                Assert.Equal("Menu,HUD,Popup", f.Names());
                f.holder.SetActive(true);
                break;
            case "disable a canvas": f.inner.GetComponent<Canvas>()!.enabled = false; break;
            case "disable and enable a canvas":
                f.inner.GetComponent<Canvas>()!.enabled = false;
                Assert.Equal("Menu,HUD,Popup", f.Names());
                f.inner.GetComponent<Canvas>()!.enabled = true;
                break;
            case "raise a canvas's order": f.menu.GetComponent<Canvas>()!.sortingOrder = 9; break;
            // An order of -1 goes ahead of the canvases at 0, although Popup is the last root.
            case "lower a canvas's order": f.popup.GetComponent<Canvas>()!.sortingOrder = -1; break;
            // Only the tie between Menu and HUD is decided by the tree; Inner and Popup keep their
            // places through orders 3 and 5.
            case "move a root last": f.menu.SetAsLastSibling(); break;
            case "move a root first": f.hud.SetSiblingIndex(0); break;
            // Inside Menu's canvas, Inner drops out of the list altogether, whatever its own
            // order.
            case "move a canvas into another canvas": f.inner.SetParent(f.menu); break;
            case "move a canvas out to the roots":
                f.inner.SetParent(f.menu);
                Assert.Equal("Menu,HUD,Popup", f.Names());
                f.inner.SetParent(null);
                break;
            case "add a canvas root":
                f.s.MakeCanvas("Toast").GetComponent<Canvas>()!.sortingOrder = 7;
                break;
            case "add a canvas under an object":
                new SceneObject("Toast", f.holder).AddComponent<Canvas>().sortingOrder = 4;
                break;
            case "add a canvas of equal order later in the tree":
                // Toast becomes World's child after Holder, so at the equal order 3 it follows
                // Inner.
                new SceneObject("Toast", f.world).AddComponent<Canvas>().sortingOrder = 3;
                break;
            case "add a canvas of equal order earlier in the tree":
                {
                    var toast = f.s.MakeCanvas("Toast");
                    toast.GetComponent<Canvas>()!.sortingOrder = 3;
                    // As the first root, Toast comes before World and so before Inner at the equal
                    // order 3. Menu and HUD still lead with order 0.
                    toast.SetSiblingIndex(0);
                    break;
                }
            case "instance a template with a canvas":
                // The canvas is created inside the template's callback, so objects made during
                // Instantiate must be noticed like those made directly.
                new Template("toast", parent =>
                {
                    var o = new SceneObject("Toast", parent);
                    o.AddComponent<Canvas>().sortingOrder = 4;
                    return o;
                }).Instantiate(f.world);
                break;
            case "hide a canvas while a template builds":
                new Template("hider", parent =>
                {
                    // The callback changes an object outside the instance being built, and that
                    // change must not be lost among the template's own.
                    f.popup.SetActive(false);
                    return new SceneObject("Hider", parent);
                }).Instantiate(f.world);
                break;
            case "remove a canvas":
                Component.Destroy(f.popup);
                // The step lets the removal take effect before the list is read.
                f.s.Step();
                break;
            case "remove a canvas's parent":
                Component.Destroy(f.holder);
                f.s.Step();
                break;
            // A case name in the data without a branch here fails instead of passing untested.
            default: throw new ArgumentException(change);
        }
        Assert.Equal(expected, f.Names());
        // And the frames after it draw and touch with the same list.
        f.s.Step(2);
        Assert.Equal(expected, f.Names());
    }
}
