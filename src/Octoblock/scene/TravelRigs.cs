using System.Numerics;
using Octoblock.Artwork;
using Octoblock.Platform;

namespace Octoblock.SceneLayout;

/// <summary>
/// The moving things of the travel scene, built from the travel pictures: the hero puppet, the
/// rolling road, the wheel of bushes and the plane between legs. Each builder makes one root
/// object under the parent, at the parent's origin, and returns it.
/// </summary>
public static class TravelRigs
{
    /// <summary>The hero's pictures are drawn at this scale: about 1.3 units from soles to cap.</summary>
    public const float HeroScale = 0.6f;
    public const float WalkCycle = 0.8f;
    public const float IdleCycle = 1.6f;

    /// <summary>Width of one road segment, in world units (the road picture's width).</summary>
    public const float RoadSegmentWidth = 2f;
    public const int RoadSegments = 7;
    /// <summary>Road speed in units per second of clip time; the game slows the clip with its time scale.</summary>
    public const float RoadSpeed = 6f;

    public const float PlaneFlightTime = 3f;

    // Hero joints, in picture pixels before scaling: the hip above the soles, the body's bottom
    // below the hip, the shoulder and the neck above the body's bottom, and how far the body
    // picture sits back so that its torso (not its backpack) is over the hips.
    const float HipPx = 84, BodyDropPx = 20, ShoulderPx = 100, NeckPx = 116, BodyBackPx = 10;

    // ------------------------------------------------------------------ the hero

    /// <summary>
    /// The hero puppet, facing right with the soles at y = 0: bones "Body", "Head", "ArmFront",
    /// "ArmBack", "LegFront", "LegBack" and "Shadow", and a <see cref="SkeletonAnim"/> on the root
    /// with the looping clips "walk" and "idle".
    /// </summary>
    public static SceneObject BuildHero(Art art, SceneObject parent, string name, bool walking)
    {
        var root = new SceneObject(name, parent);
        float px = HeroScale / Art.WorldPpu;
        float hip = HipPx * px, bodyY = hip - BodyDropPx * px;
        var rig = new HeroRig
        {
            LegLength = hip,
            // Back limbs first: within one depth the drawing order decides, and the back ones sit behind the body.
            Shadow = Bone(root, "Shadow", art.HeroShadow, 0, new Vector3(0, 0.01f, 0)),
            ArmBack = Bone(root, "ArmBack", art.HeroArm, 1, new Vector3(-3 * px, bodyY + ShoulderPx * px, 0), back: true),
            LegBack = Bone(root, "LegBack", art.HeroLeg, 2, new Vector3(-7 * px, hip, 0), back: true),
            Body = Bone(root, "Body", art.HeroBody, 3, new Vector3(-BodyBackPx * px, bodyY, 0)),
            LegFront = Bone(root, "LegFront", art.HeroLeg, 4, new Vector3(6 * px, hip, 0)),
            Head = Bone(root, "Head", art.HeroHead, 5, new Vector3(2 * px, bodyY + NeckPx * px, 0)),
            ArmFront = Bone(root, "ArmFront", art.HeroArm, 6, new Vector3(3 * px, bodyY + ShoulderPx * px, 0)),
        };
        rig.Remember();

        var anim = new SkeletonAnim
        {
            StartClip = walking ? "walk" : "idle",
            StartLoop = true,
            TimeScale = walking ? 0.8f : 1f,
        };
        anim.AddClip("walk", WalkCycle, (_, t) => rig.Walk(t));
        anim.AddClip("idle", IdleCycle, (_, t) => rig.Idle(t));
        root.AddComponent(anim);
        if (walking) rig.Walk(0); else rig.Idle(0);
        return root;
    }

    static SceneObject Bone(SceneObject root, string name, Sprite sprite, int order, Vector3 at, bool back = false)
    {
        var bone = new SceneObject(name, root) { LocalPosition = at, LocalScale = new Vector3(HeroScale, HeroScale, 1) };
        var sr = bone.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        // The far side of the body is a little in shade.
        if (back) sr.Color = new Color(0.86f, 0.86f, 0.9f, 1f);
        return bone;
    }

    sealed class HeroRig
    {
        public SceneObject Body = null!, Head = null!, ArmFront = null!, ArmBack = null!, LegFront = null!, LegBack = null!, Shadow = null!;
        public float LegLength;
        Vector3 bodyAt, headAt, armFrontAt, armBackAt, legFrontAt, legBackAt;

        public void Remember()
        {
            bodyAt = Body.LocalPosition;
            headAt = Head.LocalPosition;
            armFrontAt = ArmFront.LocalPosition;
            armBackAt = ArmBack.LocalPosition;
            legFrontAt = LegFront.LocalPosition;
            legBackAt = LegBack.LocalPosition;
        }

        static Vector3 Up(Vector3 at, float dy) => new(at.X, at.Y + dy, at.Z);
        static Vector3 Turn(float deg) => new(0, 0, deg);

        /// <summary>
        /// A bouncy walk: legs swing from the hips, the arms swing against them, the hips drop as
        /// the stride opens (so the soles stay on the ground) and spring up as the legs pass.
        /// </summary>
        public void Walk(float t)
        {
            float phase = MathF.Tau * t / WalkCycle;
            float swing = MathF.Sin(phase);
            float leg = 30f * swing;
            float drop = LegLength * (MathF.Cos(leg * Mathf.Deg2Rad) - 1f);
            float spring = 0.03f * MathF.Abs(MathF.Cos(phase));
            float bob = drop + spring;

            LegFront.LocalEulerAngles = Turn(leg);
            LegBack.LocalEulerAngles = Turn(-leg);
            LegFront.LocalPosition = Up(legFrontAt, bob);
            LegBack.LocalPosition = Up(legBackAt, bob);
            ArmFront.LocalEulerAngles = Turn(-26f * swing);
            ArmBack.LocalEulerAngles = Turn(26f * swing);
            ArmFront.LocalPosition = Up(armFrontAt, bob);
            ArmBack.LocalPosition = Up(armBackAt, bob);
            Body.LocalPosition = Up(bodyAt, bob);
            Body.LocalEulerAngles = Turn(-3f + 1.5f * MathF.Sin(2 * phase));
            Head.LocalPosition = Up(headAt, bob + 0.01f * MathF.Sin(2 * phase - 0.8f));
            Head.LocalEulerAngles = Turn(-2f + 3.5f * MathF.Sin(2 * phase + 0.6f));
            float k = 1f - 1.2f * spring;
            Shadow.LocalScale = new Vector3(HeroScale * k, HeroScale * k, 1);
        }

        /// <summary>
        /// A happy stand: breathing, the head bobbing along, and the front arm coming up to wave
        /// for the middle of the loop.
        /// </summary>
        public void Idle(float t)
        {
            float u = t / IdleCycle;
            float phase = MathF.Tau * u;
            float breath = 0.025f * (0.5f - 0.5f * MathF.Cos(phase));
            float raise = MathF.Min(1f, 1.6f * MathF.Sin(MathF.PI * u));
            raise = raise * raise * (3 - 2 * raise);

            LegFront.LocalEulerAngles = Turn(4f);
            LegBack.LocalEulerAngles = Turn(-4f);
            LegFront.LocalPosition = legFrontAt;
            LegBack.LocalPosition = legBackAt;
            Body.LocalPosition = Up(bodyAt, breath);
            Body.LocalEulerAngles = Turn(1.5f * raise);
            Head.LocalPosition = Up(headAt, breath * 1.2f);
            Head.LocalEulerAngles = Turn(2f * MathF.Sin(phase) + 5f * raise);
            ArmBack.LocalPosition = Up(armBackAt, breath);
            ArmBack.LocalEulerAngles = Turn(-6f + 3f * MathF.Sin(phase));
            ArmFront.LocalPosition = Up(armFrontAt, breath);
            // Up and forward, so the waving hand stays out in front of the face.
            ArmFront.LocalEulerAngles = Turn(12f + raise * (106f + 14f * MathF.Sin(4 * phase)));
            Shadow.LocalScale = new Vector3(HeroScale, HeroScale, 1);
        }
    }

    // ------------------------------------------------------------------ the road

    /// <summary>
    /// The road: segments side by side over about twelve units, centred on x = 0 with the top edge
    /// at y = 0. The looping clip "run" rolls them to the left; a segment leaving on the left comes
    /// back in on the right.
    /// </summary>
    public static SceneObject BuildRoad(Art art, SceneObject parent)
    {
        var root = new SceneObject("Road", parent);
        float span = RoadSegments * RoadSegmentWidth;
        float y = -art.RoadTile.WorldSize.Y * (1f - art.RoadTile.Pivot.Y);
        var segments = new SceneObject[RoadSegments];
        for (int i = 0; i < RoadSegments; i++)
        {
            var seg = new SceneObject($"Segment {i}", root);
            seg.AddComponent<SpriteRenderer>().Sprite = art.RoadTile;
            segments[i] = seg;
        }

        void Run(float t)
        {
            float shift = RoadSpeed * t;
            for (int i = 0; i < segments.Length; i++)
            {
                // Home positions are -6, -4, ... 6; each wraps into [-span/2, span/2).
                float home = -span / 2 + RoadSegmentWidth * (i + 0.5f);
                float x = home - shift + span / 2;
                x -= MathF.Floor(x / span) * span;
                segments[i].LocalPosition = new Vector3(x - span / 2, y, 0);
            }
        }

        Run(0);
        var anim = new SkeletonAnim { StartClip = "run", StartLoop = true, TimeScale = 0.1f };
        // One loop carries every segment once round the whole span.
        anim.AddClip("run", span / RoadSpeed, (_, t) => Run(t));
        root.AddComponent(anim);
        return root;
    }

    // ------------------------------------------------------------------ the bushes

    public const float BushArc = 32f;

    /// <summary>
    /// A wheel of bushes: the root is the centre of a wheel of the given radius, and the bushes
    /// stand on its rim, pointing outward, between -32 and +32 degrees around the top. Turning the
    /// root about z slides them past.
    /// </summary>
    public static SceneObject BuildBushWheel(Art art, SceneObject parent, float radius)
    {
        var root = new SceneObject("Bush wheel", parent);
        const int count = 12;
        // A fixed, irregular rhythm: sizes and small nudges that do not repeat from bush to bush.
        float[] scales = { 0.72f, 0.58f, 0.86f, 0.64f, 0.9f, 0.6f, 0.78f, 0.55f, 0.82f, 0.68f, 0.88f, 0.62f };
        float[] nudges = { 0.3f, -0.4f, 0.2f, 0.45f, -0.2f, 0.1f, -0.45f, 0.35f, -0.1f, 0.4f, -0.3f, 0f };
        float step = 2 * BushArc / (count - 1);
        for (int i = 0; i < count; i++)
        {
            // Degrees from the top, clockwise: positive is to the right.
            float a = Math.Clamp(-BushArc + step * i + nudges[i] * step, -BushArc, BushArc);
            float rad = a * Mathf.Deg2Rad;
            var b = new SceneObject($"Bush {i}", root)
            {
                LocalPosition = new Vector3(radius * MathF.Sin(rad), radius * MathF.Cos(rad), 0),
                LocalEulerAngles = new Vector3(0, 0, -a),
                LocalScale = new Vector3(scales[i], scales[i], 1),
            };
            var sr = b.AddComponent<SpriteRenderer>();
            sr.Sprite = i % 3 == 1 ? art.BushFlower : art.Bush;
            sr.FlipX = i % 2 == 0;
        }
        return root;
    }

    // ------------------------------------------------------------------ the plane

    /// <summary>
    /// The plane, an interface object: a rectangle as wide as the canvas centred on the parent,
    /// with a "Body" image and a "Propeller" image on its nose, and a <see cref="SkeletonAnim"/>
    /// whose clip "idle" flies it in from the left, across with a bob and a tilt, and out on the right.
    /// </summary>
    public static SceneObject BuildPlane(Art art, SceneObject parent)
    {
        const float bodyW = 520, bodyH = 260;
        var root = UIKit.Rect(parent, "Plane", Anchor.Centre, at: Vector2.Zero, size: new(Canvas.ReferenceWidth, bodyH));

        var body = UIKit.Rect(root, "Body", Anchor.Centre, at: Vector2.Zero, size: new(bodyW, bodyH));
        var bodyRect = body.Rect!;
        var bodyImage = body.AddComponent<Image>();
        bodyImage.Sprite = art.PlaneBody;
        bodyImage.RaycastTarget = false;

        // The tip of the nose cone is at (500, 130) of the 520 x 260 picture.
        var prop = UIKit.Rect(body, "Propeller", Anchor.Centre, at: new(500 - bodyW / 2, 0), size: new(40, 160));
        var propImage = prop.AddComponent<Image>();
        propImage.Sprite = art.PlanePropeller;
        propImage.RaycastTarget = false;

        // From just beyond the left edge to just beyond the right, with room for the body's half width.
        float from = -Canvas.ReferenceWidth / 2 - bodyW * 0.6f, to = Canvas.ReferenceWidth / 2 + bodyW * 0.6f;
        void Fly(float t)
        {
            float u = Math.Clamp(t / PlaneFlightTime, 0, 1);
            // Quick in, a little slower over the middle of the screen, quick out.
            float p = u + 0.08f * MathF.Sin(MathF.Tau * u);
            float bob = MathF.Sin(MathF.Tau * t / 1.5f);
            bodyRect.AnchoredPosition = new Vector2(from + (to - from) * p, 14f * bob);
            body.LocalEulerAngles = new Vector3(0, 0, 4f * MathF.Cos(MathF.Tau * t / 1.5f));
            float spin = MathF.Abs(MathF.Cos(MathF.Tau * 9f * t));
            prop.LocalScale = new Vector3(1, 0.25f + 0.75f * spin, 1);
        }

        Fly(0);
        var anim = new SkeletonAnim { StartClip = "idle", StartLoop = false };
        anim.AddClip("idle", PlaneFlightTime, (_, t) => Fly(t));
        root.AddComponent(anim);
        return root;
    }
}
