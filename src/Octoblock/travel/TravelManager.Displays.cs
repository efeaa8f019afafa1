/*
 * Draws the state of the journey from the step and the distance left: the top bar, the leg's icon
 * and background, the item to collect and the row of items already found. Scene nodes are found by
 * child index, so the order of children under TargetScoreNode, MoveBgNode, CollectNode and
 * CollectAnimationNode must match the numbers here. Methods that choose one child hide its group
 * first and then switch on the chosen one. Most index checks let a scene with fewer children pass
 * without an error.
 */
using System.Globalization;
using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.Travel;

// The journey's displays: distances, the top bar, the country icons, the items.
public sealed partial class TravelManager
{
    // ------------------------------------------------------------------ displays

    /// <summary>"999m", "1km", "1.7km", "1.23km", "10km".</summary>
    public static string FormatDistance(int distance)
    {
        Span<char> text = stackalloc char[DistanceChars];
        return new string(text[..WriteDistance(text, distance)]);
    }

    /// <summary>Shows a distance as <see cref="FormatDistance"/> writes it, without making a string (it changes after every drop).</summary>
    public static void ShowDistance(Text? label, int distance)
    {
        if (label == null) return;
        Span<char> text = stackalloc char[DistanceChars];
        label.Buffer.Set(text[..WriteDistance(text, distance)]);
    }

    /// <summary>
    /// Room for the longest int in kilometres plus its unit. TryFormat's result is ignored, so in
    /// too small a buffer the number would be missing and the unit left alone.
    /// </summary>
    const int DistanceChars = 48;

    static int WriteDistance(Span<char> into, int distance)
    {
        int n;
        ReadOnlySpan<char> unit;
        if (distance >= 0 && distance <= 999)
        {
            distance.TryFormat(into, out n, default, CultureInfo.InvariantCulture);
            unit = "m";
        }
        else
        {
            // 1234 becomes 1.234 and rounds to 1.23; 1700 gives 1.7, as "G" writes no trailing
            // zeros. Negative distances come here too: -500 reads "-0.5km".
            double km = (double)(distance / 1000f);
            double r = Math.Round(km, 2, MidpointRounding.ToEven);
            r.TryFormat(into, out n, "G", CultureInfo.InvariantCulture);
            unit = "km";
        }
        unit.CopyTo(into[n..]);
        return n + unit.Length;
    }

    public void UpdateTopProgress() => UpdateTopProgress(Step, CurTargetScore);

    void UpdateTopProgress(int step, int left)
    {
        // Past the last target the bar is full; returning here also keeps step 15 from indexing
        // the target table.
        if (step >= 15)
        {
            if (TargetScoreNode != null && TargetScoreNode.ChildCount > 3) TargetScoreNode.GetChild(3).SetActive(true);
            if (TopProgressBar != null) TopProgressBar.Value = 1;
            return;
        }
        float target = MeetTargetScoreArr[step];
        // The share already covered: a target of 200 with 50 left gives 0.75. The divisor is at
        // least 1, so a zero target can't divide by zero.
        if (TopProgressBar != null) TopProgressBar.Value = (target - left) / Math.Max(target, 1f);
    }

    public void ShowTopRightIcon() => ShowTopRightIcon(Step);

    void ShowTopRightIcon(int step)
    {
        var n = TargetScoreNode;
        if (n == null) return;
        for (int i = 5; i < n.ChildCount; i++) n.GetChild(i).SetActive(false);
        // Steps 3 and 9 end a leg and bring a flight, so they have icons of their own, children 6
        // and 7; other steps share child 5.
        int show = step == 3 ? 6 : step == 9 ? 7 : 5;
        if (show < n.ChildCount) n.GetChild(show).SetActive(true);
    }

    public void ShowCurTargetScoreBg()
    {
        audioManager?.PlayBgByCountry();
        // Clears the previous leg's icon, background, clouds and cacti, so the branches below need
        // only switch things on.
        HideAllCountryIcon();
        int step = Step;
        var n = TargetScoreNode;
        void Icon(int i) { if (n != null && n.ChildCount > i) n.GetChild(i).SetActive(true); }
        SceneObject? Bg(int i) => MoveBgNode != null && MoveBgNode.ChildCount > i ? MoveBgNode.GetChild(i) : null;
        if (step >= 0 && step <= 3)
        {
            Icon(1);
            // If the background child is missing, the former MoveBg is kept and switched on again
            // at the end.
            MoveBg = Bg(0) ?? MoveBg;
        }
        else if (step >= 4 && step <= 9)
        {
            Icon(2);
            MoveBg = Bg(1) ?? MoveBg;
            CloudNode?.SetActive(true);
            IgnoreMasks(MoveBg);
        }
        else if (step >= 10 && step <= 15)
        {
            Icon(3);
            MoveBg = Bg(2) ?? MoveBg;
            CactusNode?.SetActive(true);
            IgnoreMasks(MoveBg);
        }
        MoveBg?.SetActive(true);
    }

    static void IgnoreMasks(SceneObject? bg)
    {
        var sr = bg?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.MaskInteraction = MaskInteraction.None;
    }

    public void HideAllCountryIcon()
    {
        var n = TargetScoreNode;
        // Children 1 to 3 are the leg icons; child 0 and those from 4 on are left as they are.
        if (n != null) for (int i = 1; i <= 3 && i < n.ChildCount; i++) n.GetChild(i).SetActive(false);
        if (MoveBgNode != null) for (int i = 0; i < MoveBgNode.ChildCount; i++) MoveBgNode.GetChild(i).SetActive(false);
        CloudNode?.SetActive(false);
        CactusNode?.SetActive(false);
    }

    public void ShowCurCollect() => ShowCurCollect(Step);

    void ShowCurCollect(int step)
    {
        HideAllCollect();
        if (step < 15 && CollectNode != null && step < CollectNode.ChildCount) CollectNode.GetChild(step).SetActive(true);
    }

    public void HideAllCollect()
    {
        var n = CollectNode;
        if (n == null) return;
        // The last two children are not items and keep their state: with 17 children, 0 to 14 are
        // hidden.
        for (int i = 0; i <= n.ChildCount - 3; i++) n.GetChild(i).SetActive(false);
    }

    /// <summary>The row of up to three collected items of the current leg behind the hero.</summary>
    public void InitCollectAnimationState() => InitCollectAnimationState(Step);

    void InitCollectAnimationState(int s)
    {
        // Works once per request: the flag is cleared at the end, even when there is no node to
        // draw on.
        if (!IsShowCollectIdle) return;
        var n = CollectAnimationNode;
        if (n != null)
        {
            for (int i = 0; i < n.ChildCount; i++) n.GetChild(i).SetActive(false);
            void Show(int child, float x)
            {
                if (child < 0 || child >= n.ChildCount) return;
                var c = n.GetChild(child);
                c.SetActive(true);
                var lp = c.LocalPosition;
                c.LocalPosition = new Vector3(x, lp.Y, lp.Z);
            }
            // Child s - 1 is the newest item and takes position 0, older ones positions 1 and 2.
            // The cases keep the row within the leg: s = 6 shows children 5 and 4, s = 7 shows 6,
            // 5 and 4, and s = 0, 4 or 10, where a leg begins, shows none. CollectPosYArr supplies
            // x positions here.
            if (s == 1 || s == 5 || s == 11) Show(s - 1, CollectPosYArr[0]);
            else if (s == 2 || s == 6 || s == 12) { Show(s - 2, CollectPosYArr[1]); Show(s - 1, CollectPosYArr[0]); }
            else if (s >= 3 && s != 4 && s != 10)
            {
                Show(s - 1, CollectPosYArr[0]);
                Show(s - 2, CollectPosYArr[1]);
                Show(s - 3, CollectPosYArr[2]);
            }
        }
        IsShowCollectIdle = false;
    }
}
