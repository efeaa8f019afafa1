/*
 * Checks the order in which the interface lists its canvases, and that the list is gathered again
 * only when needed. Fixture builds and loads a small scene, and Names reads the list as text. One
 * test counts the gatherings over frames without a relevant change; the other makes one change to
 * the scene and compares the order right after it and again two frames later. Canvases go by
 * sorting order first, and equal orders go by place in the tree.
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
        public readonly TestScene S = new();
        public readonly SceneObject Menu, Hud, Popup, World, Holder, Inner;

        public Fixture()
        {
            // The order in which the roots are made is their order in the tree, and it decides
            // between Menu and HUD, which share an order. World comes between them but holds only
            // Inner, whose own order of 3 places it after both.
            Menu = S.MakeCanvas("Menu");
            World = S.Root("World");
            Holder = new SceneObject("Holder", World);
            Inner = new SceneObject("Inner", Holder);
            Inner.AddComponent<Canvas>().SortingOrder = 3;
            Hud = S.MakeCanvas("HUD");
            Popup = S.MakeCanvas("Popup");
            Popup.GetComponent<Canvas>()!.SortingOrder = 5;
            S.Engine.Load();
            S.Step();
        }

        /// <summary>
        /// Asking for the list can itself cause a gathering, so a test that counts them has to call
        /// this once before taking its first count.
        /// </summary>
        public string Names() => string.Join(",", S.Engine.UI.SortedCanvases().Select(c => c.Obj.Name));

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Frames_that_change_nothing_do_not_gather_the_list_again()
    {
        using var f = new Fixture();
        Assert.Equal("Menu,HUD,Inner,Popup", f.Names());
        int builds = f.S.Engine.UI.CanvasListBuilds;
        // Things that leave the canvases alone: moving, scaling, fading, touching.
        f.Holder.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        // Menu's order is 0 already. Setting the same value must not count as a change.
        f.Menu.GetComponent<Canvas>()!.SortingOrder = 0;
        f.S.Gesture(new System.Numerics.Vector2(500, 500), new System.Numerics.Vector2(520, 540));
        f.S.Step(30);
        Assert.Equal("Menu,HUD,Inner,Popup", f.Names());
        // The call to Names just above is covered too: it must have been answered from the kept
        // list.
        Assert.Equal(builds, f.S.Engine.UI.CanvasListBuilds);
    }

    /// <summary>
    /// A row names a change and the order expected after it. The starting order is Menu, HUD,
    /// Inner, Popup.
    /// </summary>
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
            case "hide a canvas": f.Popup.SetActive(false); break;
            case "hide a canvas's parent": f.Holder.SetActive(false); break;
            case "hide and show a canvas's parent":
                f.Holder.SetActive(false);
                // Reading the list here makes it drop Inner, so showing the parent again has to be
                // noticed as a change of its own. The other cases that undo a change read it
                // midway for the same reason.
                Assert.Equal("Menu,HUD,Popup", f.Names());
                f.Holder.SetActive(true);
                break;
            case "disable a canvas": f.Inner.GetComponent<Canvas>()!.Enabled = false; break;
            case "disable and enable a canvas":
                f.Inner.GetComponent<Canvas>()!.Enabled = false;
                Assert.Equal("Menu,HUD,Popup", f.Names());
                f.Inner.GetComponent<Canvas>()!.Enabled = true;
                break;
            case "raise a canvas's order": f.Menu.GetComponent<Canvas>()!.SortingOrder = 9; break;
            case "lower a canvas's order": f.Popup.GetComponent<Canvas>()!.SortingOrder = -1; break;
            // The roots become World, HUD, Popup, Menu. Only the tie at order 0 is affected, so
            // HUD now comes before Menu while Inner and Popup keep their places.
            case "move a root last": f.Menu.SetAsLastSibling(); break;
            case "move a root first": f.Hud.SetSiblingIndex(0); break;
            // A canvas inside another canvas is not listed by itself, so Inner drops out although
            // it is still active and enabled.
            case "move a canvas into another canvas": f.Inner.SetParent(f.Menu); break;
            case "move a canvas out to the roots":
                f.Inner.SetParent(f.Menu);
                Assert.Equal("Menu,HUD,Popup", f.Names());
                f.Inner.SetParent(null);
                break;
            case "add a canvas root":
                f.S.MakeCanvas("Toast").GetComponent<Canvas>()!.SortingOrder = 7;
                break;
            case "add a canvas under an object":
                new SceneObject("Toast", f.Holder).AddComponent<Canvas>().SortingOrder = 4;
                break;
            case "add a canvas of equal order later in the tree":
                // Toast is added to World after Holder, so walking the tree meets Inner first and
                // the tie at order 3 puts Toast behind it.
                new SceneObject("Toast", f.World).AddComponent<Canvas>().SortingOrder = 3;
                break;
            case "add a canvas of equal order earlier in the tree":
                {
                    var toast = f.S.MakeCanvas("Toast");
                    toast.GetComponent<Canvas>()!.SortingOrder = 3;
                    // As the first root, Toast comes before World and so before Inner, which wins
                    // it the tie at order 3. Menu and HUD still come first because their order is
                    // lower.
                    toast.SetSiblingIndex(0);
                    break;
                }
            case "instance a template with a canvas":
                new Template("toast", parent =>
                {
                    var o = new SceneObject("Toast", parent);
                    o.AddComponent<Canvas>().SortingOrder = 4;
                    return o;
                }).Instantiate(f.World);
                break;
            case "hide a canvas while a template builds":
                new Template("hider", parent =>
                {
                    // The change is made to an object outside the template while the template is
                    // still building. Hider has no canvas, so hiding Popup is the only thing that
                    // can alter the list.
                    f.Popup.SetActive(false);
                    return new SceneObject("Hider", parent);
                }).Instantiate(f.World);
                break;
            case "remove a canvas":
                Component.Destroy(f.Popup);
                // Destroy takes effect at the end of the frame, so the canvas leaves the list only
                // after a step.
                f.S.Step();
                break;
            case "remove a canvas's parent":
                Component.Destroy(f.Holder);
                f.S.Step();
                break;
            // A row whose name matches no case fails here instead of being compared with an
            // unchanged scene.
            default: throw new ArgumentException(change);
        }
        Assert.Equal(expected, f.Names());
        // And the frames after it draw and touch with the same list.
        f.S.Step(2);
        Assert.Equal(expected, f.Names());
    }
}
