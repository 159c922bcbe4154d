/*
 * Moves the list by fractional item index: with three items to a row, 7.5 is halfway through the
 * row that starts at item 6. SetIndex rebuilds the cells at the target, NearIndex walks there
 * through neighbouring rows, and Shift does the fine placement for both. Clamp borrows focusAnchor
 * to pull an end flush. Move and MoveTo share one timer: bMovable gates their steps, and moving
 * tells the drag and scrollbar code that a timed move is running.
 */
using System.Numerics;
using Engine.EventSystems;
using World.Scripts.Data;

namespace Framework.UI;

public partial class UITableView2
{
    /// <summary>Jumps so that the fractional index lies at the focus point.</summary>
    public void SetIndex(float i)
    {
        i = Math.Max(Math.Min(i, maxIndex + m_Unit - EPSILON), 0f);
        index = m_Unit * (int)MathF.Floor(i / m_Unit);
        float t = (i - index) / m_Unit;
        baseOffset = index == 0 && m_Anchor == 0f ? new Vector2(0.1f, 0.1f) : new Vector2(-0.1f, -0.1f);
        // With no content yet, index and baseOffset stay set for a later render to start from.
        if (moveTransform is null)
        {
            return;
        }
        Clear();
        DoRender();
        scrollRect?.StopMovement();
        if (t != 0f)
        {
            Shift(index, t);
        }
        Clamp();
    }

    /// <summary>Scrolls to the fractional index through the rows in between, then pulls an end flush.</summary>
    public void NearIndex(float i)
    {
        NearIndex(i, baseIndex, 0f);
        Clamp();
    }

    /// <summary>Moves the content by the distance's scroll-axis part over the time; a move that reaches past an end stops there.</summary>
    public void Move(Vector2 distance, float time)
    {
        // The earlier move has to finish first, or SwitchOffScrolling would save the flags that
        // move had already turned off.
        Stop(false);
        distance = distance * shift * shift;
        SwitchOffScrolling();
        dragging = true;
        moving = true;
        bMovable = true;
        bDragFront = bDragBack = bEndDragFront = bEndDragBack = false;
        float previous = 0f;
        timer = StrongTimer.Default.Do(Math.Max(time, 0.1f), (t, total) =>
        {
            if (!bMovable)
            {
                return;
            }
            // Only the share since the last tick is added, because DoRender may re-centre Pos
            // between ticks. A distance of 300 over 0.5 moves 60 as t goes from 0.1 to 0.2.
            var step = distance * ((t - previous) / total);
            previous = t;
            Pos += new Vector3(step.X, step.Y, 0f);
            // OnScroll sets the bEndDrag flags only while dragging is true, and a pointer drag
            // that ends during the move clears it.
            dragging = true;
            OnScroll();
            DoRender();
            if (bEndDragFront || bEndDragBack)
            {
                Stop(true);
            }
        }, () =>
        {
            EndDrag();
            RestoreScrolling();
            moving = false;
        }, 0f, false);
    }

    /// <summary>Moves the content so that the fractional index comes to the focus point over the time.</summary>
    public void MoveTo(float i, float time)
    {
        Stop(true);
        float from = baseIndex;
        i = Math.Max(Math.Min(i, maxIndex + m_Unit - EPSILON), 0f);
        // Less than 0.002 of a row counts as already there.
        if (MathF.Abs(i - from) / m_Unit < 0.002f)
        {
            return;
        }
        float step = i > from ? 1f : -1f;
        SwitchOffScrolling();
        bMovable = true;
        moving = true;
        timer = StrongTimer.Default.Do(Math.Max(time, 0.1f), (t, total) =>
        {
            if (!bMovable)
            {
                return;
            }
            float u = t / total;
            // Each tick aims at a place between from and i; the nudge, a fraction of a row, tips
            // it slightly past a row boundary in the direction of travel.
            NearIndex(from + u * (i - from), from, u == 1f ? 0.01f : step * 0.001f);
            if (Clamp())
            {
                Stop(true);
            }
        }, () =>
        {
            RestoreScrolling();
            moving = false;
        }, 0f, false);
    }

    /// <summary>Ends a timed move: false completes it at once, true leaves the content where it is.</summary>
    public void Stop(bool force)
    {
        // Set before the timer is finished, since the step callbacks read it and return without
        // moving when it is false.
        bMovable = !force;
        var running = timer;
        timer = null;
        StrongTimer.Default.Finish(running);
        scrollRect?.StopMovement();
    }

    /// <summary>Puts the row's point at fraction t of its depth (0 start edge, 1 far edge) onto the focus point, then renders.</summary>
    private void Shift(int r, float t)
    {
        // indexDict holds a cell that fills its row's whole depth, so that cell's edges are the
        // row's edges. A row without one is left where it is.
        if (!indexDict.TryGetValue(r, out int key) || !renders.TryGetValue(key, out var cell))
        {
            return;
        }
        var p3 = cell.LocalPosition;
        var p = new Vector2(p3.X, p3.Y);
        var e = Extent(cell);
        // With an anchor of 0.5 and a depth of 100, t = 0 gives +50 from the cell's centre, 0.5
        // the centre and 1 gives -50.
        var point = p - anchor * e * (2f * t - 1f);
        var wh = ViewSize;
        var focus = new Vector2(wh.X * (focusAnchor.X + 0.5f), wh.Y * (focusAnchor.Y - 0.5f));
        var last = new Vector2(lastMovePos.X, lastMovePos.Y);
        // The squared shift masks the axes: the scroll axis becomes focus - point, the cross axis
        // keeps its last position.
        var next = last + shift * shift * (focus - point - last);
        Pos = new Vector3(next.X, next.Y, 0f);
        DoRender();
    }

    private void NearIndex(float i, float last, float nudge)
    {
        i = Math.Max(Math.Min(i, maxIndex + m_Unit - EPSILON), 0f);
        int q = m_Unit * (int)MathF.Floor(i / m_Unit);
        if (!renders.ContainsKey(q))
        {
            // A target too far from the rendered rows is jumped to instead of walked.
            if (Math.Abs(index - q) > renders.Count + 2 * m_Unit)
            {
                SetIndex(i + nudge);
                return;
            }
            if (i > last)
            {
                for (int k = index; k < q; k += m_Unit)
                {
                    if (!renders.ContainsKey(k + m_Unit))
                    {
                        // Just past row k's far edge lies the next row, so the render in Shift
                        // creates its cells for the following step.
                        Shift(k, 1.001f);
                    }
                }
            }
            else
            {
                for (int k = index; k > q; k -= m_Unit)
                {
                    if (!renders.ContainsKey(k - m_Unit))
                    {
                        Shift(k, -0.001f);
                    }
                }
            }
        }
        Shift(q, (i - q) / m_Unit + nudge);
    }

    /// <summary>Pulls a list whose first row starts inside the viewport, or whose last row ends inside it, flush with that edge.</summary>
    private bool Clamp()
    {
        // A pointer drag may hold an end away from its edge, but a timed move or a list that fits
        // the viewport is still pulled flush.
        if (dragging && !moving && !bFited)
        {
            return false;
        }
        // DoRender limits startIndex to 0 or more, so exactly 0 means the first row starts at or
        // inside the viewport's edge.
        if (startIndex == 0f || bFited)
        {
            focusAnchor = anchor;
            NearIndex(0f, startIndex, 0f);
        }
        else if (Approximately(endIndex, maxIndex + m_Unit - EPSILON))
        {
            focusAnchor = -anchor;
            NearIndex(maxIndex + m_Unit - EPSILON, endIndex, 0f);
        }
        else
        {
            return false;
        }
        // The usual focus must be back before this render, which works out index and baseIndex
        // from it.
        focusAnchor = baseAnchor;
        DoRender();
        return true;
    }

    /// <summary>The scrollbar moved: scroll the list to the matching place (a value the list set itself returns at once).</summary>
    private void SetValue(float value)
    {
        if (moving)
        {
            return;
        }
        // Rows can differ in depth, so each render may change D and the resulting bar value; a few
        // tries close in on the requested one.
        for (int tries = 0; tries < 5 && !Approximately(scrollbarValue, value); tries++)
        {
            float T = maxIndex + m_Unit - EPSILON;
            float D = endIndex - startIndex;
            if (!(D < T && data.Count >= 1))
            {
                break;
            }
            focusAnchor = anchor;
            // Reverses DoRender's bar formula. With T = 100, D = 20, value 0.25 and a shift sum of
            // -1, the start index is 80 * 0.75 = 60.
            NearIndex((T - D) * (0.5f + (value - 0.5f) * (shift.X + shift.Y)), startIndex, 0f);
            focusAnchor = baseAnchor;
            DoRender();
            Clamp();
        }
    }

    private void OnBeginDrag(BaseEventData _)
    {
        // Clearing bDragFront and bDragBack lets the new drag report each end again.
        bDragFront = bDragBack = bEndDragFront = bEndDragBack = false;
        dragging = true;
    }

    private void OnDrag(BaseEventData _) => dragging = true;

    private void OnEndDrag(BaseEventData _) => EndDrag();

    private void EndDrag()
    {
        renderFlag = true;
        // Cleared before the Clamp below, which refuses to act during a pointer drag.
        dragging = false;
        if (bEndDragFront)
        {
            // The flag drops before the callback, so a callback that leads back here does not
            // report the end twice.
            bEndDragFront = false;
            (onEndDragFront ?? Empty)();
        }
        if (bEndDragBack)
        {
            bEndDragBack = false;
            (onEndDragBack ?? Empty)();
        }
        if (bFited)
        {
            scrollRect?.StopMovement();
            if (startIndex > 0f)
            {
                Clamp();
            }
        }
        // Does the re-centring that DoRender holds back during a pointer drag.
        Resize();
    }

    private void SwitchOffScrolling()
    {
        if (scrollRect is null)
        {
            return;
        }
        // Each call needs a RestoreScrolling before the next one, or the saved values become
        // false.
        _savedHorizontal = scrollRect.horizontal;
        _savedVertical = scrollRect.vertical;
        scrollRect.horizontal = false;
        scrollRect.vertical = false;
    }

    private void RestoreScrolling()
    {
        if (scrollRect is null)
        {
            return;
        }
        scrollRect.horizontal = _savedHorizontal;
        scrollRect.vertical = _savedVertical;
    }

    /// <summary>
    /// The tolerance grows with the values, about 0.001 at 1000, with a tiny floor for values near
    /// zero.
    /// </summary>
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
