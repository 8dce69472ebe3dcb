/*
 * Places the active root canvases on screen and flattens each into a list of draw items and clip
 * rectangles. Layout stamps the frame, rebuilds the sorted list and calls LayoutCanvas, which fits
 * the root and starts Visit; Visit then recurses, placing a parent before its children because a
 * child's matrix is built on its parent's. The fields _canvas, _toScreen and _frame are shared by
 * these steps and must be set before SetMatrices or Visit runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>
/// The UI layout pass of one world (the Layout phase of the frame): fits every root canvas to the
/// screen, places every rectangle (layout groups and size fitters first), refreshes the controls'
/// looks and builds each canvas's drawing list, which the host draws and the event system
/// hit-tests. It walks the whole tree each pass without allocating.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private int _nextOrder;
    private Canvas _canvas = null!;
    private Matrix3x2 _toScreen;
    private int _frame;

    private UiSystem() { }

    /// <summary>The world's UI system, created (with its event system) on first use.</summary>
    public static UiSystem Ensure(World world)
    {
        UiSystem? s = world.GetSystem<UiSystem>();
        if (s is null)
        {
            s = new UiSystem();
            world.AddSystem(FramePhase.Layout, s);
        }
        EventSystem.Ensure(world);
        return s;
    }

    public static UiSystem? Find(World world) => world.GetSystem<UiSystem>();

    /// <summary>The root canvases in drawing order (lowest sorting order first), as of the last layout.</summary>
    public ReadOnlySpan<Canvas> Canvases => CollectionsMarshal.AsSpan(_sorted);

    /// <summary>The frame of the last layout pass.</summary>
    public int LastLayoutFrame { get; private set; } = -1;

    /// <summary>
    /// Adding a registered canvas again changes nothing, so it keeps its Order. One that was
    /// removed and added back gets a new, higher Order and so moves behind others of equal sorting
    /// order.
    /// </summary>
    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Order = _nextOrder++;
        _canvases.Add(c);
    }

    /// <summary>
    /// Removal also edits the sorted list, so Canvases drops the canvas before the next pass; a
    /// span taken from Canvases earlier must not be kept across this call.
    /// </summary>
    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        _sorted.Remove(c);
    }

    public void Run(World world) => Layout(world);

    /// <summary>Lays out every canvas now.</summary>
    public void Layout(World world)
    {
        _frame = world.TimeState.FrameCount;
        LastLayoutFrame = _frame;
        Sort();
        Vector2 screen = world.ScreenSize;
        for (int i = 0; i < _sorted.Count; i++)
        {
            Canvas c = _sorted[i];
            // Sort has already checked this, but it is read again because earlier canvases have
            // since run their controls' RefreshState and groups' Arrange.
            if (c.IsActiveAndEnabled) LayoutCanvas(c, screen);
        }
    }

    private void Sort()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || IsNested(c)) continue;
            // Insertion keeps registration order among equal sorting orders.
            int at = _sorted.Count;
            while (at > 0 && Before(c, _sorted[at - 1])) at--;
            _sorted.Insert(at, c);
        }
    }

    /// <summary>
    /// Order breaks ties: canvases registered with sorting orders 5, 0, 5 come out as the second,
    /// the first, then the third.
    /// </summary>
    private static bool Before(Canvas a, Canvas b) => a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.Order < b.Order);

    /// <summary>
    /// A canvas below an enabled canvas is not a root: the ancestor's Visit walks through it and
    /// puts its graphics in the ancestor's list. If the ancestor's Canvas is disabled, the inner
    /// one counts as a root.
    /// </summary>
    private static bool IsNested(Canvas c)
    {
        for (Transform? t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return true;
        }
        return false;
    }

    /// <summary>
    /// Passed by value, so what an object changes reaches its descendants but not its siblings.
    /// Clip is an index into the canvas's Clips, with -1 for no clipping.
    /// </summary>
    private struct VisitState
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public int Clip;
    }

    private void LayoutCanvas(Canvas canvas, Vector2 screen)
    {
        RectTransform root = canvas.RectTransform;
        (float scale, Vector2 size, UiRect screenRect) = Canvas.Fit(screen, canvas.ReferenceResolution, canvas.ColumnInLandscape);
        canvas.ScaleFactor = scale;
        canvas.ScreenRect = screenRect;
        Vector2 centre = screenRect.Center;
        // Canvas space has its origin at the centre with y up, while the screen has y down, hence
        // the negative scale. With scale 2 and centre (960, 540), canvas point (10, 20) lands at
        // (980, 500).
        _toScreen = new Matrix3x2(scale, 0f, 0f, -scale, centre.X, centre.Y);
        canvas.CanvasToScreen = _toScreen;
        _canvas = canvas;
        root.PlaceAsRoot(size);
        SetMatrices(root, Matrix3x2.Identity);
        canvas.Items.Clear();
        canvas.Clips.Clear();
        Visit(root.SceneObject, root, new VisitState { Alpha = 1f, Interactable = true, Blocks = true, Clip = -1 });
    }

    private void SetMatrices(RectTransform rt, Matrix3x2 world)
    {
        rt.WorldMatrix = world;
        rt.ScreenMatrix = world * _toScreen;
        // A matrix with no inverse, such as one scaled to zero, gets NaN instead: mapped points
        // become NaN and fail every comparison in UiRect.Contains.
        rt.InverseScreen = Matrix3x2.Invert(rt.ScreenMatrix, out Matrix3x2 inv) ? inv : new Matrix3x2(float.NaN, 0f, 0f, float.NaN, 0f, 0f);
        rt.LaidOutCanvas = _canvas;
        rt.LayoutFrame = _frame;
    }

    private void Visit(SceneObject obj, RectTransform rt, VisitState state)
    {
        Graphic? graphic = null;
        LayoutGroup? group = null;
        bool mask = false, selectables = false;
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true, IsDestroyed: false } cg:
                    // Groups multiply down the tree: 0.5 inside 0.5 gives 0.25, while a group that
                    // ignores its parents starts afresh at 0.5.
                    state.Alpha = cg.IgnoreParentGroups ? cg.Alpha : state.Alpha * cg.Alpha;
                    state.Interactable = cg.IgnoreParentGroups ? cg.Interactable : state.Interactable && cg.Interactable;
                    state.Blocks = cg.IgnoreParentGroups ? cg.BlocksRaycasts : state.Blocks && cg.BlocksRaycasts;
                    break;
                // The first enabled graphic on an object is the one drawn, whereas for layout
                // groups the last enabled one wins.
                case Graphic { Enabled: true, IsDestroyed: false } g when graphic is null:
                    graphic = g;
                    break;
                case RectMask { Enabled: true, IsDestroyed: false }:
                    mask = true;
                    break;
                case LayoutGroup { Enabled: true, IsDestroyed: false } lg:
                    group = lg;
                    break;
                case Selectable:
                    selectables = true;
                    break;
            }
        }
        // Done in a second loop because a CanvasGroup may come after the control in the component
        // list; only now is Interactable final.
        if (selectables)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable { IsDestroyed: false } s)
                {
                    s.GroupsAllow = state.Interactable;
                    s.RefreshState();
                }
            }
        }
        if (graphic is not null)
            _canvas.Items.Add(new UiDrawItem(graphic, rt, rt.ScreenMatrix, rt.LocalRect, state.Alpha, state.Clip, graphic.RaycastTarget && state.Blocks));
        // The object's own item is already added with the outer clip, so the mask affects its
        // children only. Nested masks intersect: x from 0 to 100 and from 50 to 150 leaves 50 to
        // 100.
        if (mask)
        {
            UiRect r = rt.ScreenRect;
            if (state.Clip >= 0) r = UiRect.Intersect(_canvas.Clips[state.Clip], r);
            _canvas.Clips.Add(r);
            state.Clip = _canvas.Clips.Count - 1;
        }
        group?.Arrange(rt);

        Transform t = obj.Transform;
        UiRect parentRect = rt.LocalRect;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            // Skipping a child skips its whole subtree, as does a missing RectTransform below.
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            RectTransform? crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            // Fit rewrites SizeDelta, so it has to come before Place.
            if (child.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) Fit(crt, fitter, parentRect.Size);
            crt.Place(parentRect);
            SetMatrices(crt, crt.LocalMatrix() * rt.WorldMatrix);
            Visit(child, crt, state);
        }
    }

    private static void Fit(RectTransform rt, ContentSizeFitter fitter, Vector2 parentSize)
    {
        if (fitter.HorizontalFit != FitMode.Unconstrained)
        {
            float w = fitter.HorizontalFit == FitMode.MinSize ? LayoutGroup.MinSize(rt, 0) : LayoutGroup.PreferredSize(rt, 0);
            // The anchors already supply part of the size, and SizeDelta holds the rest. In a
            // parent 400 wide, anchors 0.25 to 0.75 give 200, so a wanted width of 260 stores 60.
            rt.SizeDelta = rt.SizeDelta with { X = w - ((rt.AnchorMax.X - rt.AnchorMin.X) * parentSize.X) };
        }
        if (fitter.VerticalFit != FitMode.Unconstrained)
        {
            // Uses the SizeDelta.X just written (200 + 60 = 260), so the width must be fitted
            // first for wrapped content to get the right height.
            float width = ((rt.AnchorMax.X - rt.AnchorMin.X) * parentSize.X) + rt.SizeDelta.X;
            float h = fitter.VerticalFit == FitMode.MinSize ? LayoutGroup.MinSize(rt, 1) : LayoutGroup.PreferredSize(rt, 1, width);
            rt.SizeDelta = rt.SizeDelta with { Y = h - ((rt.AnchorMax.Y - rt.AnchorMin.Y) * parentSize.Y) };
        }
    }
}
