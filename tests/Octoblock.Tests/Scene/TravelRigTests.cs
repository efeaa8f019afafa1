/*
 * Builds the hero, road, bush wheel and plane with TravelRigs and measures where their parts end
 * up, without the rest of the game's flow. xUnit makes a new instance for each test case, so every
 * case has its own temporary folder, engine and stage, while the artwork is shared through a
 * static field. The animated rigs follow one order: build under a root, call Load, then tick the
 * engine and read positions. The bush wheel is measured straight after building, with no ticks.
 */
using System.Numerics;
using Octoblock.Platform;
using Octoblock.SceneLayout;

namespace Octoblock.Tests.SceneLayout;

/// <summary>The travel scene's rigs, built and run in a bare engine.</summary>
public class TravelRigTests : IDisposable
{
    const float Frame = 1f / 60f;
    static readonly Artwork.Art art = new();
    static readonly string[] Bones = { "Body", "Head", "ArmFront", "ArmBack", "LegFront", "LegBack", "Shadow" };

    readonly TempDir dir = new();
    readonly Engine engine;
    readonly SceneObject stage;

    public TravelRigTests()
    {
        engine = new Engine(new EngineOptions { DataDir = dir.Path });
        stage = engine.CreateRoot("Stage");
    }

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Rounding keeps a quotient that falls just short of a whole number from losing a frame: 0.1
    /// seconds gives 6 ticks.
    /// </summary>
    void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) engine.Tick(Frame);
    }

    /// <summary>
    /// The three vectors are copied as values, so a pose stays as it was when the object moves on,
    /// and two poses differ as soon as one of the three does.
    /// </summary>
    static (Vector3 at, Vector3 turn, Vector3 scale) Pose(SceneObject o) => (o.LocalPosition, o.LocalEulerAngles, o.LocalScale);

    [Theory]
    [InlineData(true, "walk")]
    [InlineData(false, "idle")]
    public void Hero_has_layered_bones_that_its_clip_moves(bool walking, string clip)
    {
        var hero = TravelRigs.BuildHero(art, stage, "Hero", walking);
        engine.Load();
        var anim = hero.RequireComponent<SkeletonAnim>();
        Assert.True(anim.HasClip("walk") && anim.HasClip("idle"));
        Assert.Equal(clip, anim.StartClip);

        var bones = Bones.ToDictionary(n => n, n => anim.Bone(n) ?? throw new Xunit.Sdk.XunitException($"no bone {n}"));
        Assert.All(bones.Values, b => Assert.NotNull(b.RequireComponent<SpriteRenderer>().Sprite));
        Assert.Single(bones.Values.Select(b => b.LocalPosition.Z).Distinct());
        int Order(string n) => bones[n].RequireComponent<SpriteRenderer>().SortingOrder;
        Assert.True(Order("ArmBack") < Order("Body") && Order("LegBack") < Order("Body"), "back limbs must be drawn behind the body");
        Assert.True(Order("ArmFront") > Order("Body") && Order("LegFront") > Order("LegBack"));

        Run(0.1f);
        var before = bones.ToDictionary(b => b.Key, b => Pose(b.Value));
        // The wait is stretched by the time scale so that about 0.3 seconds of the clip pass: at a
        // scale of 0.5 that takes 0.6 seconds. A scale of zero cannot be divided by, hence the
        // plain 0.3.
        Run(anim.TimeScale > 0 ? 0.3f / anim.TimeScale : 0.3f);
        // Breathing moves the body and head, and the limbs swing or wave, in both clips.
        foreach (var n in new[] { "Body", "Head", "ArmFront", "ArmBack" })
            Assert.NotEqual(before[n], Pose(bones[n]));
        if (walking)
        {
            Assert.NotEqual(before["LegFront"], Pose(bones["LegFront"]));
            Assert.NotEqual(before["LegBack"], Pose(bones["LegBack"]));
        }
    }

    [Fact]
    public void Walking_hero_keeps_a_foot_on_the_ground()
    {
        var hero = TravelRigs.BuildHero(art, stage, "Hero", walking: true);
        engine.Load();
        var legs = new[] { hero.Find("LegFront")!, hero.Find("LegBack")! };
        float top = 0;
        for (int i = 0; i < 90; i++)
        {
            engine.Tick(Frame);
            // The bottom middle of each leg picture: the sole.
            float lowest = legs.Min(l =>
            {
                // The pivot is a fraction of the picture's height counted from its bottom, so the
                // sole lies pivot times height below the bone: a pivot of 0.9 on a leg 0.5 high
                // puts it 0.45 down.
                var s = l.RequireComponent<SpriteRenderer>().Sprite!;
                return hero.InverseTransformPoint(l.TransformPoint(new Vector3(0, -s.Pivot.Y * s.WorldSize.Y, 0))).Y;
            });
            // The lower sole belongs to the standing foot. With the ground at 0 in the hero's own
            // space, it may sink 0.02 or rise 0.04 in each of the 90 frames.
            Assert.InRange(lowest, -0.02f, 0.04f);
            top = MathF.Max(top, hero.InverseTransformPoint(hero.Find("Head")!.TransformPoint(new Vector3(0, 0.8f, 0))).Y);
        }
        Assert.InRange(top, 1.0f, 1.6f);
    }

    [Fact]
    public void Road_rolls_left_and_its_segments_wrap_round_without_gaps()
    {
        var road = TravelRigs.BuildRoad(art, stage);
        engine.Load();
        var segments = Enumerable.Range(0, road.ChildCount).Select(road.GetChild).ToArray();
        var start = segments.Select(s => s.LocalPosition.X).ToArray();
        float half = TravelRigs.RoadSegmentWidth / 2;
        float[] travelled = new float[segments.Length];
        float[] last = (float[])start.Clone();
        // Twenty seconds at the normal pace carries each segment round the whole span a few times.
        for (int f = 0; f < 1200; f++)
        {
            engine.Tick(Frame);
            // Wrapping changes which segment is leftmost, so the spans are sorted anew each frame
            // before neighbours are compared.
            var spans = segments.Select(s => (lo: s.LocalPosition.X - half, hi: s.LocalPosition.X + half)).OrderBy(s => s.lo).ToArray();
            Assert.True(spans[0].lo <= -6f && spans[^1].hi >= 6f, $"the road does not reach both ends at frame {f}");
            for (int i = 1; i < spans.Length; i++) Assert.True(spans[i].lo <= spans[i - 1].hi + 1e-3f, $"a gap in the road at frame {f}");
            for (int i = 0; i < segments.Length; i++)
            {
                float x = segments[i].LocalPosition.X;
                Assert.InRange(x, -8f, 8f);
                float dx = x - last[i];
                // A frame's roll is a small step to the left, so a leap of more than 4 to the
                // right can only be a wrap; taking off the whole span leaves the distance really
                // rolled.
                if (dx > 4f) dx -= TravelRigs.RoadSegments * TravelRigs.RoadSegmentWidth;
                travelled[i] += dx;
                last[i] = x;
            }
        }
        // Over 1200 frames, or 20 seconds, this allows 0.5 to 0.7 units a second to the left.
        Assert.All(travelled, d => Assert.InRange(d, -14f, -10f));
        var tile = segments[0].RequireComponent<SpriteRenderer>().Sprite!;
        // The tile's top edge, its position plus the part of its height above the pivot, must lie
        // at 0.
        Assert.Equal(0f, segments[0].LocalPosition.Y + (1 - tile.Pivot.Y) * tile.WorldSize.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.6f)]
    [InlineData(0.2f, 1.2f)]
    public void Road_speed_follows_the_time_scale(float timeScale, float unitsPerSecond)
    {
        var road = TravelRigs.BuildRoad(art, stage);
        engine.Load();
        road.RequireComponent<SkeletonAnim>().TimeScale = timeScale;
        var seg = road.GetChild(0);
        float travelled = 0, last = seg.LocalPosition.X;
        for (int f = 0; f < 120; f++)
        {
            engine.Tick(Frame);
            float dx = seg.LocalPosition.X - last;
            if (dx > 4f) dx -= TravelRigs.RoadSegments * TravelRigs.RoadSegmentWidth;
            travelled += dx;
            last = seg.LocalPosition.X;
        }
        // The 120 frames last two seconds, hence the division: at a scale of 0.1 the segment rolls
        // 1.2 units left, which gives -0.6 a second.
        Assert.Equal(-unitsPerSecond, travelled / 2f, 1);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(12f)]
    public void Bushes_stand_outward_on_the_rim_around_the_top(float radius)
    {
        var wheel = TravelRigs.BuildBushWheel(art, stage, radius);
        Assert.InRange(wheel.ChildCount, 10, 14);
        var sprites = new HashSet<Sprite>();
        for (int i = 0; i < wheel.ChildCount; i++)
        {
            var b = wheel.GetChild(i);
            var at = new Vector2(b.LocalPosition.X, b.LocalPosition.Y);
            Assert.Equal(radius, at.Length(), 2);
            // With x passed first, the angle is counted from straight up instead of from the
            // right: (0, radius) gives 0 degrees and (radius, 0) would give 90.
            float fromTop = MathF.Atan2(at.X, at.Y) * Mathf.Rad2Deg;
            Assert.InRange(fromTop, -32.01f, 32.01f);
            var up = b.TransformVector(Vector3.UnitY);
            // A dot product of 1 between unit vectors means that the bush's up direction points
            // straight out from the wheel's centre; normalizing first takes the bush's scale out
            // of it.
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(new Vector2(up.X, up.Y)), Vector2.Normalize(at)), 3);
            Assert.InRange(b.LocalScale.X, 0.55f, 0.9f);
            sprites.Add(b.RequireComponent<SpriteRenderer>().Sprite!);
        }
        // Sets compare by content, so both pictures must occur on the wheel and no other may.
        Assert.Equal(new HashSet<Sprite> { art.Bush, art.BushFlower }, sprites);
    }

    [Fact]
    public void Plane_flies_in_from_the_left_and_leaves_on_the_right()
    {
        var canvas = engine.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>();
        var plane = TravelRigs.BuildPlane(art, canvas);
        engine.Load();
        var body = plane.Find("Body")!;
        var prop = plane.GetComponent<SkeletonAnim>()!.Bone("Propeller")!;
        Assert.NotNull(body.GetComponent<Image>()?.Sprite);
        Assert.NotNull(prop.GetComponent<Image>()?.Sprite);

        engine.Tick(Frame);
        Assert.True(body.Rect!.WorldBounds().XMax <= 0, "the plane should start off the left side");
        var spins = new HashSet<float>();
        // The spin shows as a changing vertical scale, so more than 5 distinct values in 30 frames
        // prove that it moves.
        for (int i = 0; i < 30; i++) { engine.Tick(Frame); spins.Add(prop.LocalScale.Y); }
        Assert.True(spins.Count > 5, "the propeller should spin");
        // These ticks come on top of the 31 already run, so the flight is over when the right side
        // is checked.
        Run(TravelRigs.PlaneFlightTime);
        Assert.True(body.Rect.WorldBounds().X >= Canvas.ReferenceWidth, "the plane should end off the right side");
    }
}
