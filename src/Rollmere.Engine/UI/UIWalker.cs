/*
 * Both lists behind this walk are static and shared by every pass: Collect or SubmitWorld empties
 * the entries, Visit refills them depth first, and then Emit or RaycastAll reads them. SubmitAll
 * gathers the sorted root screen canvases into one list and emits it once, while SubmitWorld fills
 * and emits the list once per canvas because each has its own matrix. Visit hands inherited state
 * down by value, so a change on one branch cannot reach its siblings. In a world pass, Emit lets
 * each entry add its items in canvas units and then has ToWorld convert just those.
 */
using System.Numerics;

namespace Rollmere.Engine;

/// <summary>One element under the pointer, topmost first in a list of results.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, Vector2 screenPosition);

/// <summary>
/// Walks the canvases in drawing order (canvas sorting order, then hierarchy order) and records each
/// graphic with what its ancestors impose: group opacity, whether it may catch the pointer, and the
/// clip of an enclosing mask. Drawing goes forwards through that list, pointer hits backwards.
/// </summary>
internal static class UIWalker
{
    private enum EntryKind : byte
    {
        Graphic,
        BeginClip,
        EndClip,
    }

    /// <summary>
    /// A Graphic entry fills all but clip when unmasked, BeginClip needs only its rectangle and
    /// layer, and EndClip only its layer.
    /// </summary>
    private struct Entry
    {
        public EntryKind kind;
        public Graphic? graphic;
        public float alpha;
        public bool blocks;
        public bool clipped;
        public UIRect clip;
        public int layer;
    }

    private struct State
    {
        public float alpha;
        public bool blocks;
        public bool interactable;
        public bool clipped;
        public UIRect clip;
        public int layer;
    }

    /// <summary>
    /// Emit walks this list by index while graphics populate, so nothing called from Populate may
    /// start another collection.
    /// </summary>
    private static readonly List<Entry> Entries = new();
    private static readonly List<Canvas> Sorted = new();

    internal static void Reset()
    {
        Entries.Clear();
        Sorted.Clear();
    }

    /// <summary>The screen-space canvases' elements, back to front.</summary>
    private static void Collect()
    {
        Entries.Clear();
        Sorted.Clear();
        var all = UIRuntime.canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || c.isWorldSpace || !c.isRootCanvas) continue;
            c.CheckScale();
            // Insertion keeps equal sorting orders in the order the canvases came alive.
            int at = Sorted.Count;
            while (at > 0 && Sorted[at - 1].sortingOrder > c.sortingOrder) at--;
            Sorted.Insert(at, c);
        }
        for (int i = 0; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            var s = new State { alpha = 1f, blocks = true, interactable = true, layer = c.sortingOrder };
            Visit(c.gameObject, s);
        }
    }

    private static void Visit(GameObject go, State s)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var comps = go.components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // An enabled group multiplies into what it inherits, so 0.5 inside 0.5 gives 0.25; one
            // that ignores its parents replaces all three values instead.
            if (c is CanvasGroup g)
            {
                if (!g.isActiveAndEnabled) continue;
                if (g.ignoreParentGroups)
                {
                    s.alpha = Mathf.Clamp01(g.alpha);
                    s.blocks = g.blocksRaycasts;
                    s.interactable = g.interactable;
                }
                else
                {
                    s.alpha *= Mathf.Clamp01(g.alpha);
                    s.blocks &= g.blocksRaycasts;
                    s.interactable &= g.interactable;
                }
            }
        }
        // This is a second loop so that interactable is final whatever order the components stand
        // in. The disabled fade goes into the state, so it dims this object's graphics and its
        // descendants too.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Selectable sel && sel.isActiveAndEnabled)
            {
                sel.ApplyLook(s.interactable);
                if (!(sel.interactable && s.interactable)) s.alpha *= sel.disabledAlpha;
            }
            else if (c is HorizontalLayoutGroup layout && layout.isActiveAndEnabled)
            {
                // Arranging happens before the mask rectangle below and those of the children are
                // read.
                layout.Arrange();
            }
        }
        // Fully transparent elements stay in the list while they block, because the raycast still
        // needs them; Emit skips their drawing. Otherwise the return drops the children as well.
        if (s.alpha <= 0f && !s.blocks) return;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D mask && mask.isActiveAndEnabled)
            {
                var r = RectTransform.Of(go).drawRect;
                // Nested masks only narrow: x from 0 to 100 around x from 50 to 150 leaves 50 to
                // 100.
                s.clip = s.clipped ? s.clip.Intersect(r) : r;
                s.clipped = true;
                masked = true;
                Entries.Add(new Entry { kind = EntryKind.BeginClip, clip = s.clip, clipped = true, layer = s.layer });
                break;
            }
        }
        // An object's own graphics come after its BeginClip, so its mask cuts them too, and before
        // its children, so the children draw on top.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
                Entries.Add(new Entry { kind = EntryKind.Graphic, graphic = gr, alpha = s.alpha, blocks = s.blocks, clipped = s.clipped, clip = s.clip, layer = s.layer });
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, s);
        // Closes the clip opened above once the whole subtree is in, keeping begins and ends
        // paired and nested.
        if (masked) Entries.Add(new Entry { kind = EntryKind.EndClip, layer = s.layer });
    }

    /// <summary>The screen pass: every screen-space canvas, back to front.</summary>
    internal static void SubmitAll(DrawList list)
    {
        Collect();
        Emit(list, null, 0);
    }

    /// <summary>
    /// A camera pass: each world-space canvas the camera sees, as items in world units sorted with the
    /// sprites by the canvas's sorting layer and order (hierarchy order inside it).
    /// </summary>
    internal static void SubmitWorld(DrawList list, int cullingMask)
    {
        var all = UIRuntime.canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // The object's layer number picks one bit of the mask: layer 5 tests the value 32.
            if (!c.isActiveAndEnabled || !c.isWorldSpace || (cullingMask & (1 << c.gameObject.layer)) == 0 || !c.isRootCanvas) continue;
            Entries.Clear();
            Visit(c.gameObject, new State { alpha = 1f, blocks = true, interactable = true, layer = c.sortingLayer });
            Emit(list, c, c.sortingOrder);
        }
    }

    private static void Emit(DrawList list, Canvas? world, int order)
    {
        var m = world?.canvasToWorldMatrix ?? Matrix3x2.Identity;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            // Remembering the counts before the entry draws lets ToWorld touch only what it adds,
            // so nothing is transformed twice.
            int points = list.points.Count, items = list.items.Count;
            switch (e.kind)
            {
                case EntryKind.BeginClip:
                    list.BeginClip(e.clip.x, e.clip.y, e.clip.width, e.clip.height, e.layer, order);
                    break;
                case EntryKind.EndClip:
                    list.EndClip(e.layer, order);
                    break;
                default:
                    {
                        if (e.alpha <= 0f) break;
                        var g = e.graphic!;
                        var rt = g.rectTransform;
                        var r = rt.drawRect;
                        // The comparisons are strict, so a graphic that merely touches the clip's
                        // edge is still populated.
                        if (e.clipped && (r.xMax < e.clip.x || r.x > e.clip.xMax || r.yMax < e.clip.y || r.y > e.clip.yMax)) break;
                        var ctx = new UIDrawContext(r, world is null ? rt.scaleFactor : 1f, new Color(1, 1, 1, e.alpha), e.layer, order, world is not null);
                        try
                        {
                            g.Populate(list, ctx);
                        }
                        catch (Exception ex)
                        {
                            // A failing graphic is logged and the walk goes on, so later EndClip
                            // entries are still emitted; whatever it added before failing stays in
                            // the list.
                            Log.Exception(ex, g);
                        }
                        break;
                    }
            }
            if (world is not null) ToWorld(list, points, items, m);
        }
    }

    /// <summary>Moves what a graphic just added from its canvas plane into the world.</summary>
    private static void ToWorld(DrawList list, int fromPoint, int fromItem, in Matrix3x2 m)
    {
        // The spans look straight into the lists' storage, so nothing may be added to either list
        // while they are in use.
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.points);
        for (int i = fromPoint; i < pts.Length; i++) pts[i] = Vector2.Transform(pts[i], m);
        // Lengths scale by the plane's height axis; text turns with the plane's x axis.
        float k = new Vector2(m.M21, m.M22).Length();
        float turn = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.items);
        for (int i = fromItem; i < items.Length; i++)
        {
            ref var it = ref items[i];
            switch (it.kind)
            {
                case DrawKind.Text:
                    // A world pass centres text on its anchor; the UI gives the top of the line.
                    it.a = Vector2.Transform(it.a + new Vector2(0, it.fontSize * 0.5f), m);
                    it.fontSize *= k;
                    it.width *= k;
                    it.rotation = turn;
                    break;
                case DrawKind.BeginClip:
                    {
                        var a = Vector2.Transform(it.a, m);
                        // Here b is a size, not a point. Subtracting the transformed corner
                        // cancels the translation: with scale 0.01 and offset 3, a 100 and b 50
                        // become 4 and 0.5.
                        it.b = Vector2.Transform(it.a + it.b, m) - a;
                        it.a = a;
                        break;
                    }
                case DrawKind.Line:
                    it.a = Vector2.Transform(it.a, m);
                    it.b = Vector2.Transform(it.b, m);
                    it.width *= k;
                    break;
                case DrawKind.Circle:
                    it.a = Vector2.Transform(it.a, m);
                    it.radius *= k;
                    break;
                case DrawKind.Outline:
                    it.width *= k;
                    break;
            }
        }
    }

    /// <summary>Every element that catches the pointer at a window-pixel point, topmost first.</summary>
    internal static void RaycastAll(Vector2 p, List<RaycastResult> results)
    {
        results.Clear();
        // Collecting afresh makes hits follow the current hierarchy rather than the last drawn
        // one, and replaces whatever entries a previous pass left.
        Collect();
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var e = Entries[i];
            if (e.kind != EntryKind.Graphic || !e.blocks) continue;
            var g = e.graphic!;
            if (!g.raycastTarget) continue;
            // Parts cut away by a mask cannot be hit, even though the graphic's own rectangle
            // reaches there.
            if (e.clipped && !e.clip.Contains(p)) continue;
            var r = g.rectTransform.screenRect;
            if (!r.Contains(p) || !g.HitTest(p, r)) continue;
            results.Add(new RaycastResult(g.gameObject, g, p));
        }
    }
}
