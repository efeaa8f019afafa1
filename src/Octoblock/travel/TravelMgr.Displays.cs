/*
 * Draws the journey's state: the distance label, the top bar, the country icons and backgrounds,
 * and the items. Nearly all of it is chosen from Step, where 0 to 3, 4 to 9 and 10 to 15 are the
 * three legs. Child positions under the scene nodes carry meaning, so reordering those children
 * changes what is shown. The show methods first hide their whole group and then switch on what the
 * step needs.
 */
using System.Globalization;
using System.Numerics;
using Octoblock.Audio;
using Octoblock.Platform;

namespace Octoblock.Travel;

// The journey's displays: distances, the top bar, the country icons, the items.
public sealed partial class TravelMgr
{
    // ------------------------------------------------------------------ displays

    /// <summary>"999m", "1km", "1.7km", "1.23km", "10km".</summary>
    public static string formatDistance(int distance)
    {
        Span<char> text = stackalloc char[DistanceChars];
        return new string(text[..WriteDistance(text, distance)]);
    }

    /// <summary>Shows a distance as <see cref="formatDistance"/> writes it, without making a string (it changes after every drop).</summary>
    public static void ShowDistance(Text? label, int distance)
    {
        if (label == null) return;
        Span<char> text = stackalloc char[DistanceChars];
        label.buffer.Set(text[..WriteDistance(text, distance)]);
    }

    /// <summary>
    /// Ample room: the longest text an int can give is 13 characters, a sign, seven digits, a
    /// point, two decimals and "km".
    /// </summary>
    const int DistanceChars = 48;

    /// <summary>
    /// Writes the number and its unit into the caller's span and returns the length used, so both
    /// callers share one format without an extra string.
    /// </summary>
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
            // Rounding to two decimals also removes the float's stray digits: 1700 gives 1.7, 1234
            // gives 1.23 and 1999 gives 2. Negative distances come this way too.
            double km = (double)(distance / 1000f);
            double r = Math.Round(km, 2, MidpointRounding.ToEven);
            r.TryFormat(into, out n, "G", CultureInfo.InvariantCulture);
            unit = "km";
        }
        unit.CopyTo(into[n..]);
        return n + unit.Length;
    }

    public void updateTopProgress()
    {
        int step = Step;
        // The journey is over at step 15, so the bar is full and the method leaves before it would
        // index the targets.
        if (step >= 15)
        {
            if (m_targetScoreNode != null && m_targetScoreNode.childCount > 3) m_targetScoreNode.GetChild(3).SetActive(true);
            if (m_topProgressBar != null) m_topProgressBar.value = 1;
            return;
        }
        float target = meetTargetScoreArr[step];
        // The bar shows the share already walked: with a target of 500 and 200 left it stands at
        // 0.6. The floor of 1 keeps a zero target from dividing by zero.
        if (m_topProgressBar != null) m_topProgressBar.value = (target - curTargetScore) / Math.Max(target, 1f);
    }

    public void showTopRightIcon()
    {
        var n = m_targetScoreNode;
        if (n == null) return;
        for (int i = 5; i < n.childCount; i++) n.GetChild(i).SetActive(false);
        int step = Step;
        // Child 6 is for step 3 and child 7 for step 9, the last steps of the first two legs; the
        // rest use child 5.
        int show = step == 3 ? 6 : step == 9 ? 7 : 5;
        if (show < n.childCount) n.GetChild(show).SetActive(true);
    }

    public void showCurTargetScoreBg()
    {
        audioManager?.playBgByCountry();
        hideAllCountryIcon();
        int step = Step;
        var n = m_targetScoreNode;
        void Icon(int i) { if (n != null && n.childCount > i) n.GetChild(i).SetActive(true); }
        // A background that is not there yields null, and the callers then keep the current
        // m_moveBg.
        SceneObject? Bg(int i) => m_moveBgNode != null && m_moveBgNode.childCount > i ? m_moveBgNode.GetChild(i) : null;
        if (step >= 0 && step <= 3)
        {
            Icon(1);
            m_moveBg = Bg(0) ?? m_moveBg;
        }
        else if (step >= 4 && step <= 9)
        {
            Icon(2);
            m_moveBg = Bg(1) ?? m_moveBg;
            m_cloudNode?.SetActive(true);
            IgnoreMasks(m_moveBg);
        }
        else if (step >= 10 && step <= 15)
        {
            Icon(3);
            m_moveBg = Bg(2) ?? m_moveBg;
            m_xianrenzhangNode?.SetActive(true);
            IgnoreMasks(m_moveBg);
        }
        m_moveBg?.SetActive(true);
    }

    static void IgnoreMasks(SceneObject? bg)
    {
        var sr = bg?.GetComponent<SpriteRenderer>();
        if (sr != null) sr.maskInteraction = MaskInteraction.None;
    }

    public void hideAllCountryIcon()
    {
        var n = m_targetScoreNode;
        if (n != null) for (int i = 1; i <= 3 && i < n.childCount; i++) n.GetChild(i).SetActive(false);
        if (m_moveBgNode != null) for (int i = 0; i < m_moveBgNode.childCount; i++) m_moveBgNode.GetChild(i).SetActive(false);
        m_cloudNode?.SetActive(false);
        m_xianrenzhangNode?.SetActive(false);
    }

    public void showCurCollect()
    {
        hideAllCollect();
        int step = Step;
        // The limit of 15 keeps a finished journey from switching on a child that is not an item.
        if (step < 15 && m_collectNode != null && step < m_collectNode.childCount) m_collectNode.GetChild(step).SetActive(true);
    }

    public void hideAllCollect()
    {
        var n = m_collectNode;
        if (n == null) return;
        // The last two children are left alone: of 17 children, 0 to 14 are hidden.
        for (int i = 0; i <= n.childCount - 3; i++) n.GetChild(i).SetActive(false);
    }

    /// <summary>The row of up to three collected items of the current leg behind the hero.</summary>
    public void initCollectAniState()
    {
        // Redraws only when the flag has been raised, and lowers it at the end, so repeated calls
        // leave the row as it is.
        if (!isShowCollectIdle) return;
        var n = m_collectAniNode;
        if (n != null)
        {
            for (int i = 0; i < n.childCount; i++) n.GetChild(i).SetActive(false);
            int s = Step;
            void Show(int child, float x)
            {
                if (child < 0 || child >= n.childCount) return;
                var c = n.GetChild(child);
                c.SetActive(true);
                var lp = c.localPosition;
                // The collectPosYArr values are used as local x, despite the name; y and z are
                // kept.
                c.localPosition = new Vector3(x, lp.Y, lp.Z);
            }
            // The newest item takes the first place and older ones follow: step 7 shows children
            // 6, 5 and 4. Steps 0, 4 and 10 open a leg and show none.
            if (s == 1 || s == 5 || s == 11) Show(s - 1, collectPosYArr[0]);
            else if (s == 2 || s == 6 || s == 12) { Show(s - 2, collectPosYArr[1]); Show(s - 1, collectPosYArr[0]); }
            else if (s >= 3 && s != 4 && s != 10)
            {
                Show(s - 1, collectPosYArr[0]);
                Show(s - 2, collectPosYArr[1]);
                Show(s - 3, collectPosYArr[2]);
            }
        }
        isShowCollectIdle = false;
    }
}
