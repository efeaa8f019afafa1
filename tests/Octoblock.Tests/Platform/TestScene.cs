using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// A small engine on a temp folder with a virtual wall clock that moves with the frames,
/// for tests of the engine layer.
/// </summary>
public sealed class TestScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly TempDir Dir = new();
    public readonly VirtualWallClock Wall = new(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
    public readonly Engine Engine;
    /// <summary>Moments and events in the order they happened, shared by every probe.</summary>
    public readonly List<string> Log = new();

    public TestScene(int width = 1080, int height = 1920)
    {
        Engine = new Engine(new EngineOptions { DataDir = Dir.Path, WallClock = Wall, Seed = 1, ScreenWidth = width, ScreenHeight = height });
    }

    public int FrameCount => Engine.Clock.FrameCount;

    public SceneObject Root(string name) => Engine.CreateRoot(name);

    public Probe Probe(SceneObject on, string label)
    {
        var p = on.AddComponent(new Probe(this, label));
        return p;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Wall.Advance(Frame);
            Engine.Tick(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    // ------------------------------------------------------------ interface

    /// <summary>A canvas root; its rectangle is the screen in canvas units.</summary>
    public SceneObject MakeCanvas(string name = "UI")
    {
        var o = Engine.CreateRoot(name);
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>A touchable image, centred at a canvas point under its parent's rectangle.</summary>
    public SceneObject MakePanel(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.MakeRect().At(0, 0, x, y, w, h);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>A button that logs "name click".</summary>
    public Button MakeButton(SceneObject parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var o = MakePanel(parent, name, x, y, w, h);
        var b = o.AddComponent<Button>();
        b.AddListener(() => Log.Add(name + " click"));
        return b;
    }

    /// <summary>Screen pixels of a canvas point.</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint) => canvasPoint * (Engine.Screen.Width / Canvas.ReferenceWidth);

    /// <summary>Presses at a canvas point, moves through the given points one frame each, and releases at the last.</summary>
    public void Gesture(params Vector2[] canvasPoints)
    {
        var input = Engine.Input;
        input.SetPointer(true, ScreenOf(canvasPoints[0]));
        Step();
        for (int i = 1; i < canvasPoints.Length; i++)
        {
            input.SetPointer(true, ScreenOf(canvasPoints[i]));
            Step();
        }
        input.SetPointer(false, ScreenOf(canvasPoints[^1]));
        Step();
    }

    public int Count(string entry) => Log.Count(e => e == entry);

    public void Dispose() => Dir.Dispose();
}

/// <summary>A component that writes its moments to the scene's log and runs optional hooks.</summary>
public sealed class Probe : Component
{
    readonly TestScene scene;
    public readonly string Label;
    public int Starts { get; private set; }
    public int Updates { get; private set; }
    public int StartFrame { get; private set; } = -1;
    public int FirstUpdateFrame { get; private set; } = -1;
    public Action<Probe>? StartAction, UpdateAction;

    public Probe(TestScene scene, string label)
    {
        this.scene = scene;
        this.Label = label;
    }

    void Note(string moment) => scene.Log.Add(Label + " " + moment);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnRemove() => Note("remove");

    protected internal override void OnStart()
    {
        Starts++;
        StartFrame = Engine.Clock.FrameCount;
        Note("start");
        StartAction?.Invoke(this);
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        Updates++;
        if (FirstUpdateFrame < 0) FirstUpdateFrame = Engine.Clock.FrameCount;
        UpdateAction?.Invoke(this);
    }
}
