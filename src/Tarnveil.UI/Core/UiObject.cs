using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Base of every UI object: position, size, scale, rotation about a pivot, opacity, visibility,
/// touchability, named events and state-controller gears. Coordinates are UI units, y downward.
/// </summary>
public class UiObject : EventDispatcher
{
    private float x;
    private float y;
    private float width;
    private float height;
    private float scaleX = 1;
    private float scaleY = 1;
    private float rotation;
    private float pivotX;
    private float pivotY;
    private float alpha = 1;
    private bool visible = true;
    private bool grayed;
    private int sortingOrder;
    private List<(UiObject Target, RelationType Type, float LastW, float LastH)>? relations;
    private List<UiObject>? relationSources;

    public UiObject()
    {
        Id = "n" + Interlocked.Increment(ref idCounter);
    }

    private static int idCounter;

    public string Id { get; set; }

    public string Name { get; set; } = string.Empty;

    public UiComponent? Parent { get; internal set; }

    /// <summary>Free slot for the owner's data (list rows carry their message here).</summary>
    public object? Data { get; set; }

    /// <summary>The package item this object was built from, or null when created in code.</summary>
    public PackageItem? PackageItem { get; internal set; }

    public bool IsDisposed { get; private set; }

    /// <summary>True while the object is attached to a root through visible ancestors.</summary>
    public bool OnStage { get; private set; }

    /// <summary>Design size: the size the object had in its package item.</summary>
    public float SourceWidth { get; internal set; }

    public float SourceHeight { get; internal set; }

    public float InitWidth { get; internal set; }

    public float InitHeight { get; internal set; }

    internal GearDisplay? GearDisplay { get; set; }

    internal GearXY? GearXY { get; set; }

    internal GearSize? GearSize { get; set; }

    internal GearLook? GearLook { get; set; }

    internal bool ApplyingGear { get; set; }

    public float X { get => x; set => SetXY(value, y); }

    public float Y { get => y; set => SetXY(x, value); }

    public Vector2 XY { get => new(x, y); set => SetXY(value.X, value.Y); }

    public float Width { get => width; set => SetSize(value, height); }

    public float Height { get => height; set => SetSize(width, value); }

    public Vector2 Size { get => new(width, height); set => SetSize(value.X, value.Y); }

    public float ScaleX { get => scaleX; set => SetScale(value, scaleY); }

    public float ScaleY { get => scaleY; set => SetScale(scaleX, value); }

    public Vector2 Scale { get => new(scaleX, scaleY); set => SetScale(value.X, value.Y); }

    /// <summary>Rotation in degrees, clockwise, about the pivot.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            OnTransformChanged();
        }
    }

    public float PivotX => pivotX;

    public float PivotY => pivotY;

    public Vector2 Pivot { get => new(pivotX, pivotY); set => SetPivot(value.X, value.Y, PivotAsAnchor); }

    /// <summary>When set, <see cref="X"/>/<see cref="Y"/> place the pivot instead of the top-left corner.</summary>
    public bool PivotAsAnchor { get; private set; }

    public float Alpha
    {
        get => alpha;
        set
        {
            alpha = Math.Clamp(value, 0, 1);
            if (!ApplyingGear)
            {
                GearLook?.UpdateState(this);
            }
        }
    }

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value)
            {
                return;
            }

            visible = value;
            Parent?.ChildVisibilityChanged(this);
        }
    }

    /// <summary>Visible by its own flag and by its state-controller display gear.</summary>
    public bool InternalVisible => visible && (GearDisplay is null || GearDisplay.Connected);

    /// <summary>When false neither this object nor its children receive touches.</summary>
    public bool Touchable { get; set; } = true;

    public bool Grayed
    {
        get => grayed;
        set
        {
            grayed = value;
            if (!ApplyingGear)
            {
                GearLook?.UpdateState(this);
            }

            OnGrayedChanged();
        }
    }

    /// <summary>Children with a higher order are kept above their siblings; 0 is the normal layer.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value)
            {
                return;
            }

            sortingOrder = value;
            Parent?.ChildSortingOrderChanged(this);
        }
    }

    public UiRoot? Root
    {
        get
        {
            UiObject? o = this;
            while (o is not null)
            {
                if (o is UiRoot r)
                {
                    return r;
                }

                o = o.Parent;
            }

            return null;
        }
    }

    protected internal override EventDispatcher? BubbleParent => Parent;

    public EventListener OnClick => GetListener(UiEvents.Click);

    public EventListener OnTouchBegin => GetListener(UiEvents.TouchBegin);

    public EventListener OnTouchMove => GetListener(UiEvents.TouchMove);

    public EventListener OnTouchEnd => GetListener(UiEvents.TouchEnd);

    public EventListener OnAddedToStage => GetListener(UiEvents.AddedToStage);

    public EventListener OnRemovedFromStage => GetListener(UiEvents.RemovedFromStage);

    public EventListener OnSizeChanged => GetListener(UiEvents.SizeChanged);

    public EventListener OnPositionChanged => GetListener(UiEvents.PositionChanged);

    /// <summary>Set by subclasses that want <see cref="OnFrameUpdate"/> every frame while on the stage.</summary>
    protected bool WantsFrameUpdate { get; set; }

    public virtual void SetXY(float nx, float ny)
    {
        if (x == nx && y == ny)
        {
            return;
        }

        var dx = nx - x;
        var dy = ny - y;
        x = nx;
        y = ny;
        if (!ApplyingGear)
        {
            GearXY?.UpdateState(this);
        }

        OnPositionChangedInternal(dx, dy);
        Parent?.ChildBoundsChanged();
        if (HasListeners(UiEvents.PositionChanged))
        {
            DispatchEvent(UiEvents.PositionChanged);
        }
    }

    public void SetSize(float w, float h) => SetSize(w, h, false);

    /// <summary>
    /// Resizes without moving: a plain object keeps its top-left corner and an anchored one its
    /// pivot, since its position names the pivot. <paramref name="ignorePivot"/> changes nothing
    /// here; subclasses and callers that pass it stay source-compatible.
    /// </summary>
    public virtual void SetSize(float w, float h, bool ignorePivot)
    {
        w = FloatMath.Max(0, w);
        h = FloatMath.Max(0, h);
        if (width == w && height == h)
        {
            return;
        }

        var dw = w - width;
        var dh = h - height;
        width = w;
        height = h;
        if (!ApplyingGear)
        {
            GearSize?.UpdateState(this);
        }

        OnSizeChangedInternal(dw, dh);
        if (relationSources is not null)
        {
            foreach (var s in relationSources)
            {
                s.ApplyRelations(this);
            }
        }

        Parent?.ChildBoundsChanged();
        if (HasListeners(UiEvents.SizeChanged))
        {
            DispatchEvent(UiEvents.SizeChanged);
        }
    }

    public void SetScale(float sx, float sy)
    {
        scaleX = sx;
        scaleY = sy;
        OnTransformChanged();
    }

    public void SetPivot(float px, float py, bool asAnchor = false)
    {
        if (pivotX == px && pivotY == py && PivotAsAnchor == asAnchor)
        {
            return;
        }

        // Changing the pivot must not move a non-anchored object on screen; for anchored ones
        // the position keeps meaning "where the pivot is".
        pivotX = px;
        pivotY = py;
        PivotAsAnchor = asAnchor;
        OnTransformChanged();
    }

    /// <summary>Centres the object in its parent (or the root when not yet added).</summary>
    public void Center(bool restraint = false)
    {
        UiObject? r = Parent ?? (UiObject?)UiRoot.Current;
        if (r is null)
        {
            return;
        }

        var nx = (int)((r.Width - width) / 2);
        var ny = (int)((r.Height - height) / 2);
        if (restraint)
        {
            nx = Math.Max(0, nx);
            ny = Math.Max(0, ny);
        }

        if (PivotAsAnchor)
        {
            SetXY(nx + (pivotX * width), ny + (pivotY * height));
        }
        else
        {
            SetXY(nx, ny);
        }
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Ties this object's width and/or height to <paramref name="target"/>'s: later size changes of the target are followed.</summary>
    public void AddRelation(UiObject target, RelationType type)
    {
        relations ??= [];
        relations.Add((target, type, target.Width, target.Height));
        (target.relationSources ??= []).Add(this);
    }

    public void RemoveRelations(UiObject target)
    {
        relations?.RemoveAll(r => r.Target == target);
        target.relationSources?.Remove(this);
    }

    private void ApplyRelations(UiObject target)
    {
        if (relations is null)
        {
            return;
        }

        for (var i = 0; i < relations.Count; i++)
        {
            var r = relations[i];
            if (r.Target != target)
            {
                continue;
            }

            var dw = target.Width - r.LastW;
            var dh = target.Height - r.LastH;
            relations[i] = (r.Target, r.Type, target.Width, target.Height);
            var nw = r.Type is RelationType.Width or RelationType.Size ? width + dw : width;
            var nh = r.Type is RelationType.Height or RelationType.Size ? height + dh : height;
            SetSize(nw, nh);
        }
    }

    /// <summary>This object's transform relative to its parent's content space.</summary>
    public virtual Matrix3x2 LocalMatrix
    {
        get
        {
            var px = pivotX * width;
            var py = pivotY * height;
            var tx = PivotAsAnchor ? x - px : x;
            var ty = PivotAsAnchor ? y - py : y;
            if (scaleX == 1 && scaleY == 1 && rotation == 0)
            {
                return Matrix3x2.CreateTranslation(tx, ty);
            }

            var m = Matrix3x2.CreateTranslation(-px, -py)
                * Matrix3x2.CreateScale(scaleX, scaleY)
                * Matrix3x2.CreateRotation(rotation * (FloatMath.PI / 180f))
                * Matrix3x2.CreateTranslation(px + tx, py + ty);
            return m;
        }
    }

    /// <summary>Transform from this object's local space to screen pixels.</summary>
    public Matrix3x2 GlobalMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                m = m * p.ChildSpaceMatrix * p.LocalMatrix;
            }

            return m;
        }
    }

    public Vector2 LocalToGlobal(Vector2 p) => Vector2.Transform(p, GlobalMatrix);

    public Vector2 GlobalToLocal(Vector2 p) =>
        Matrix3x2.Invert(GlobalMatrix, out var inv) ? Vector2.Transform(p, inv) : p;

    /// <summary>Converts a point in this object's space to the UI root's space.</summary>
    public Vector2 LocalToRoot(Vector2 p, UiRoot? root = null)
    {
        var g = LocalToGlobal(p);
        root ??= Root ?? UiRoot.Current;
        return root is null ? g : root.GlobalToLocal(g);
    }

    public Vector2 RootToLocal(Vector2 p, UiRoot? root = null)
    {
        root ??= Root ?? UiRoot.Current;
        var g = root is null ? p : root.LocalToGlobal(p);
        return GlobalToLocal(g);
    }

    /// <summary>Converts a point from this object's space to <paramref name="target"/>'s space (the root when null).</summary>
    public Vector2 TransformPoint(Vector2 p, UiObject? target) =>
        target is null ? LocalToRoot(p) : target.GlobalToLocal(LocalToGlobal(p));

    public UiTween TweenMove(Vector2 end, float duration) => UiTween.To(this, UiTweenProperty.XY, XY, end, duration);

    public UiTween TweenScale(Vector2 end, float duration) => UiTween.To(this, UiTweenProperty.Scale, Scale, end, duration);

    public UiTween TweenFade(float end, float duration) => UiTween.To(this, UiTweenProperty.Alpha, new Vector2(alpha, 0), new Vector2(end, 0), duration);

    public UiTween TweenResize(Vector2 end, float duration) => UiTween.To(this, UiTweenProperty.Size, Size, end, duration);

    public UiTween TweenRotate(float end, float duration) => UiTween.To(this, UiTweenProperty.Rotation, new Vector2(rotation, 0), new Vector2(end, 0), duration);

    public virtual void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        RemoveFromParent();
        IsDisposed = true;
        UiTween.Kill(this, false);
        if (relations is not null)
        {
            foreach (var r in relations)
            {
                r.Target.relationSources?.Remove(this);
            }

            relations = null;
        }

        OnDisposed();
        RemoveEventListeners();
    }

    protected virtual void OnDisposed()
    {
    }

    protected virtual void OnTransformChanged()
    {
    }

    protected virtual void OnPositionChangedInternal(float dx, float dy)
    {
    }

    protected virtual void OnSizeChangedInternal(float dw, float dh)
    {
    }

    protected virtual void OnGrayedChanged()
    {
    }

    /// <summary>Runs once per frame while on the stage when <see cref="WantsFrameUpdate"/> is set.</summary>
    protected internal virtual void OnFrameUpdate(float deltaTime)
    {
    }

    /// <summary>Appends this object's drawing; <paramref name="world"/> maps local space to screen pixels.</summary>
    internal virtual void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
    }

    /// <summary>Deepest touchable object under <paramref name="screen"/>, or null.</summary>
    internal virtual UiObject? HitTest(in Matrix3x2 world, Vector2 screen)
    {
        if (!Matrix3x2.Invert(world, out var inv))
        {
            return null;
        }

        var p = Vector2.Transform(screen, inv);
        return HitLocal(p) ? this : null;
    }

    /// <summary>Whether a local point is on this object (a rectangle by default).</summary>
    protected virtual bool HitLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height;

    internal void SetOnStage(bool value)
    {
        if (OnStage == value)
        {
            return;
        }

        OnStage = value;
        var root = value ? Root : UiRoot.Current;
        if (WantsFrameUpdate)
        {
            if (value)
            {
                root?.RegisterFrameUpdate(this);
            }
            else
            {
                root?.UnregisterFrameUpdate(this);
                UiRoot.Current?.UnregisterFrameUpdate(this);
            }
        }

        if (value)
        {
            StageChildren(true);
            try
            {
                DispatchEvent(UiEvents.AddedToStage);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI added-to-stage");
            }
        }
        else
        {
            StageChildren(false);
            try
            {
                DispatchEvent(UiEvents.RemovedFromStage);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI removed-from-stage");
            }
        }
    }

    internal virtual void StageChildren(bool value)
    {
    }

    internal void HandleControllerChanged(UiController c)
    {
        ApplyingGear = true;
        try
        {
            GearDisplay?.Apply(this, c);
            GearXY?.Apply(this, c);
            GearSize?.Apply(this, c);
            GearLook?.Apply(this, c);
        }
        finally
        {
            ApplyingGear = false;
        }
    }

    internal void SetPositionInternal(float nx, float ny) => SetXY(nx, ny);

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
