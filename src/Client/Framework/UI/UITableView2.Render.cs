using System.Numerics;
using Engine.UI;

namespace Framework.UI;

public partial class UITableView2
{
    private Vector2 V;
    private Vector2 A;
    private Vector2 B;
    private Vector2 F;

    /// <summary>
    /// One render pass: walks the rows from the base row in the direction of the movement and then against it,
    /// parks the cells of rows that left the viewport before it takes cells for rows that came in, tracks the
    /// focus row and the fractional indices at both edges, notes the ends, re-centres and moves the scrollbar.
    /// </summary>
    private void DoRender()
    {
        var pos = Pos;
        int d = (pos.X - lastMovePos.X) * shift.X > 0f ? 1 : (pos.Y - lastMovePos.Y) * shift.Y > 0f ? 1 : -1;
        lastMovePos = pos;
        ComputePoints(pos);
        var wh = ViewSize;
        int count = data.Count;
        startIndex = maxIndex + 1;
        endIndex = -1;
        var S = renders.ContainsKey(index) ? basePos : F + baseOffset * shift;
        // both passes start from the base row that S belongs to, even when the first pass moved the focus to another
        int first = index;
        for (int k = 0; k < INCREMENTS.Length; k++)
        {
            int E = d * INCREMENTS[k];
            int r = E == 1 ? first : first - m_Unit;
            if (r < 0)
            {
                continue;
            }
            var P = S;
            var AE = V + E * anchor * wh;
            var BE = V - E * anchor * wh;
            float a = E == 1 ? m_Align : 1f - m_Align;
            float fx = shift.X == 0f ? 1f : E;
            float fy = shift.Y == 0f ? 1f : E;
            bool endPass = false;
            while (r < count)
            {
                var c = P;
                var w = Vector2.Zero;
                var M = Vector2.Zero;
                bool rowNew = true;
                bool grown = false;
                float depth = 0f;
                bool lastHasCell = false;
                int end = Math.Min(r + m_Unit, count);
                for (int key = r; key < end; key++)
                {
                    if (renders.TryGetValue(key, out var cell))
                    {
                        rowNew = false;
                        var ext = Extent(cell);
                        w += ext * layout;
                        // cells already there keep their place; the cursor passes them so a completed row stays in order
                        c += ext * layout;
                        depth = cell.LocalPosition.Z;
                        M = Vector2.Max(M, ext);
                        lastHasCell = true;
                        continue;
                    }
                    if (Beyond(c, BE, E) || renders.Count >= maxRenderNumber)
                    {
                        lastHasCell = false;
                        break;
                    }
                    cell = TakeCell();
                    (onAppear ?? EmptyCell)(key, cell, ItemAt(key));
                    var e = Extent(cell);
                    cell.LocalPosition = new Vector3(c.X - e.X * anchor.X * fx, c.Y - e.Y * anchor.Y * fy, depth);
                    c += e * layout;
                    w += e * layout;
                    renders[key] = cell;
                    grown = true;
                    M = Vector2.Max(M, e);
                    lastHasCell = true;
                }
                if (!lastHasCell)
                {
                    break;
                }
                var R = M * shift * E;
                var G = P + w + R;
                if (ShortOf(G, F, E))
                {
                    index = Math.Max(Math.Min(r + E * m_Unit, maxIndex), 0);
                }
                else if (!Beyond(P, F, E))
                {
                    index = Math.Min(index, r);
                }
                if (r == index)
                {
                    basePos = P + (E == -1 ? R : Vector2.Zero);
                    baseOffset = shift * (basePos - F);
                    baseIndex = r + Math.Clamp(m_Unit * MaxXY(Divide(-baseOffset, M)), 0f, m_Unit - EPSILON);
                }
                int place;
                if (ShortOf(G, AE, E))
                {
                    place = -1;
                }
                else if (Beyond(P, BE, E))
                {
                    place = 1;
                }
                else
                {
                    place = 0;
                    if (startIndex >= r)
                    {
                        beginPos = P + (E == -1 ? R : Vector2.Zero);
                        startIndex = r + Math.Clamp(m_Unit * MaxXY(Divide(shift * (A - beginPos), M)), 0f, m_Unit - EPSILON);
                    }
                    if (endIndex <= r)
                    {
                        endPos = P + (E == 1 ? R : Vector2.Zero);
                        endIndex = r + Math.Clamp(m_Unit * (1f - MaxXY(Divide(shift * (endPos - B), M))), 0f, m_Unit - EPSILON);
                    }
                    if (rowNew && !ShortOf(G, BE, E))
                    {
                        endPass = true;
                    }
                }
                for (int key = r; key < end; key++)
                {
                    if (!renders.TryGetValue(key, out var cell))
                    {
                        continue;
                    }
                    if (place != 0)
                    {
                        indexDict.Remove(r);
                        renders.Remove(key);
                        (onDisappear ?? EmptyCell)(key, cell, ItemAt(key));
                        Park(cell);
                    }
                    else if (grown)
                    {
                        var e = Extent(cell);
                        var slack = (M - e) * shift;
                        var o = (m_Center ? (wh * layout - w) / 2f : Vector2.Zero) + a * slack * E;
                        if (o != Vector2.Zero)
                        {
                            var p = cell.LocalPosition;
                            cell.LocalPosition = new Vector3(p.X + o.X, p.Y + o.Y, p.Z);
                        }
                        if (slack == Vector2.Zero)
                        {
                            indexDict[r] = key;
                        }
                    }
                }
                P += R;
                r += E * m_Unit;
                if (r < 0 || endPass)
                {
                    break;
                }
            }
        }
        atFront = startIndex < m_Unit || renders.ContainsKey(0);
        atBack = startIndex >= maxIndex || renders.ContainsKey(maxIndex);
        atBoth = atFront && atBack;
        if (atBoth)
        {
            float frontX = (beginPos.X - A.X) * shift.X;
            float frontY = (beginPos.Y - A.Y) * shift.Y;
            float backX = shift.X * (B.X - endPos.X);
            float backY = shift.Y * (B.Y - endPos.Y);
            if (frontX + frontY + backX + backY >= 0f)
            {
                // the whole list is not longer than the viewport
                bFited = true;
                endPos.X += shift.X * (frontX + backX);
                endPos.Y += shift.Y * (frontY + backY);
                if (indexDict.TryGetValue(0, out int zero) && renders.TryGetValue(zero, out var firstCell))
                {
                    endPos -= shift * Vector2.Max(Vector2.Zero, m_Elastic * wh - Extent(firstCell));
                }
            }
            if (frontX < 0f || frontY < 0f || backX < 0f || backY < 0f)
            {
                atBoth = false;
            }
            if ((frontX < backX && backX < -frontX) || (frontY < backY && backY < -frontY))
            {
                atFront = false;
            }
        }
        if (!(dragging && !moving))
        {
            Resize();
        }
        if (scrollbar is not null)
        {
            float T = maxIndex + m_Unit - EPSILON;
            float D = endIndex - startIndex;
            float value;
            if (D < T && count >= 1)
            {
                scrollbar.size = D / T;
                value = 0.5f + (startIndex / (T - D) - 0.5f) * (shift.X + shift.Y);
            }
            else
            {
                scrollbar.size = 1f;
                value = 1f;
            }
            // the scrollbar holds values in 0..1: a rounding step outside must not read as a move of the bar
            value = Math.Clamp(value, 0f, 1f);
            scrollbarValue = value;
            scrollbar.value = value;
        }
        (onRefresh ?? Empty)();
    }

    /// <summary>
    /// Holds an end within the elastic margin: an end that came further into the viewport is put back at the
    /// margin, and a drag that pulls it there is reported once per drag.
    /// </summary>
    private void OnScroll()
    {
        bEndDragFront = false;
        bEndDragBack = false;
        if (!atFront && !atBack)
        {
            return;
        }
        var pos = Pos;
        ComputePoints(pos);
        var wh = ViewSize;
        float e = m_Elastic;
        bool excess = false;
        if (atFront)
        {
            var over = (beginPos - A) * shift - e * wh;
            if (over.X > 0f || over.Y > 0f)
            {
                var s = shift * over;
                pos.X -= s.X;
                pos.Y -= s.Y;
                excess = true;
                if (dragging)
                {
                    if (!bDragFront)
                    {
                        bDragFront = true;
                        (onDragFront ?? Empty)();
                    }
                    bEndDragFront = true;
                }
            }
        }
        else
        {
            var over = (B - endPos) * shift - e * wh;
            if (over.X > 0f || over.Y > 0f)
            {
                var s = shift * over;
                pos.X += s.X;
                pos.Y += s.Y;
                excess = true;
                if (dragging)
                {
                    if (!bDragBack)
                    {
                        bDragBack = true;
                        (onDragBack ?? Empty)();
                    }
                    bEndDragBack = true;
                }
            }
        }
        if (renders.Count == 0)
        {
            baseOffset = Vector2.Zero;
            return;
        }
        if (atBoth && m_Fixed)
        {
            Pos = lastMovePos;
        }
        else if (excess)
        {
            Pos = pos;
        }
    }

    /// <summary>
    /// Re-centres the content: an end that is shown is brought onto the list rectangle's edge, a list that left its
    /// band of 5 to 15 viewport sizes is brought back to 10, and the cross axis is kept flush; the cells move back by
    /// the same offset, so nothing moves on the screen.
    /// </summary>
    private void Resize()
    {
        if (moveTransform is null)
        {
            return;
        }
        var size = moveTransform.rect.size;
        float W = viewRect.width;
        float H = viewRect.height;
        var v = Vector2.Zero;
        if (atBoth || atFront)
        {
            v = beginPos + new Vector2(size.X * (-0.5f - anchor.X), size.Y * (0.5f - anchor.Y));
        }
        else if (atBack)
        {
            float kx = shift.X == 0f ? 1f : -1f;
            float ky = shift.Y == 0f ? 1f : -1f;
            v = endPos + new Vector2(size.X * (-0.5f - anchor.X * kx), size.Y * (0.5f - anchor.Y * ky));
        }
        else if (m_Axis == Axis.Horizontal ? lastMovePos.X < -15f * W || lastMovePos.X > -5f * W : lastMovePos.Y > 15f * H || lastMovePos.Y < 5f * H)
        {
            v = new Vector2(MathF.Abs(shift.X) * (-10f * W - lastMovePos.X), MathF.Abs(shift.Y) * (10f * H - lastMovePos.Y));
        }
        if (m_Axis == Axis.Vertical)
        {
            v.X = (-0.5f - anchor.X) * (size.X - W) - lastMovePos.X;
        }
        else
        {
            v.Y = (0.5f - anchor.Y) * (size.Y - H) - lastMovePos.Y;
        }
        if (v == Vector2.Zero)
        {
            return;
        }
        var offset = new Vector3(v.X, v.Y, 0f);
        Pos += offset;
        lastMovePos += offset;
        beginPos -= v;
        endPos -= v;
        basePos -= v;
        foreach (var cell in renders.Values)
        {
            cell.LocalPosition -= offset;
        }
        (onResize ?? EmptyResize)(offset);
    }

    private void ComputePoints(Vector3 pos)
    {
        var wh = ViewSize;
        V = new Vector2(wh.X / 2f - pos.X, -wh.Y / 2f - pos.Y);
        A = V + anchor * wh;
        B = V - anchor * wh;
        F = V + focusAnchor * wh;
    }

    private Vector2 Extent(RectTransform cell) => cell.rect.size + m_Spacing;

    /// <summary>Whether X lies beyond Y along the rows' direction of this pass (each axis compared by itself).</summary>
    private bool Beyond(Vector2 x, Vector2 y, int e) => x.X * shift.X * e > y.X * shift.X * e || x.Y * shift.Y * e > y.Y * shift.Y * e;

    /// <summary>Whether X lies short of Y along the rows' direction of this pass.</summary>
    private bool ShortOf(Vector2 x, Vector2 y, int e) => x.X * shift.X * e < y.X * shift.X * e || x.Y * shift.Y * e < y.Y * shift.Y * e;

    private static float MaxXY(Vector2 v) => MathF.Max(v.X, v.Y);

    // a zero depth on an axis (the cross axis, or an empty row) counts as no share rather than NaN
    private static Vector2 Divide(Vector2 a, Vector2 b) => new(b.X != 0f ? a.X / b.X : 0f, b.Y != 0f ? a.Y / b.Y : 0f);
}
