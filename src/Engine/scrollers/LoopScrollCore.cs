using System;
using System.Collections.Generic;
using Engine;
using Engine.Controls;
using Engine.Events;

namespace Engine.Scrollers
{
    public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

    /// <summary>
    /// The scrolling core of a long list that holds only the items near its view: it drags, flings
    /// and springs its content like a scroll view, lays its items out one after another along the
    /// scrolling axis, adds an item at an end while that end of the content lies inside the view
    /// and removes items that lie more than <see cref="threshold"/> beyond it. Where items come
    /// from and where they go is the subclass's: <see cref="ProvideItem"/> and <see cref="ReleaseItem"/>.
    /// Items are the content's children, index <see cref="itemTypeStart"/> first; a negative
    /// <see cref="totalCount"/> makes the list endless at both ends.
    /// </summary>
    public abstract class LoopScrollCore : Behaviour, IDragCandidate, IDragStart, IDrag, IDragEnd, IScroll
    {
        RectTransform viewportRect;
        Scrollbar hBar, vBar;
        Vector2 pointerStart;
        float dragStart, prev, velocityAlong;
        bool dragging, hasPrev;
        readonly List<float> sizes = [];
        float contentSize;
        Signal<Vector2> valueChanged;

        public RectTransform content { get; set; }
        public RectTransform viewport { get => viewportRect ?? Transform as RectTransform; set => viewportRect = value; }
        /// <summary>The scrolling axis: true vertical (top to bottom), false horizontal (left to right).</summary>
        protected abstract bool IsVertical { get; }
        public bool horizontal { get; set; } = true;
        public bool vertical { get; set; } = true;
        public ScrollMovement movementType { get; set; } = ScrollMovement.Elastic;
        public float elasticity { get; set; } = 0.1f;
        public bool inertia { get; set; } = true;
        public float decelerationRate { get; set; } = 0.135f;
        public float scrollSensitivity { get; set; } = 1f;
        /// <summary>Canvas units moved per wheel step at a sensitivity of 1.</summary>
        public float WheelStep { get; set; } = 30f;
        public Scrollbar horizontalScrollbar { get => hBar; set => hBar = value; }
        public Scrollbar verticalScrollbar { get => vBar; set => vBar = value; }
        public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }
        public ScrollbarVisibility verticalScrollbarVisibility { get; set; }
        public float horizontalScrollbarSpacing { get; set; }
        public float verticalScrollbarSpacing { get; set; }
        public Signal<Vector2> onValueChanged => valueChanged ??= new Signal<Vector2>();
        /// <summary>The gap after every item.</summary>
        public float Spacing { get; set; }

        public int totalCount { get; set; }
        public float threshold { get; set; } = 100;
        public bool reverseDirection { get; set; }
        public float rubberScale { get; set; } = 1;
        public int itemTypeStart { get; set; }
        public int itemTypeEnd { get; set; }

        protected internal override void OnCloned(Component source, CloneMap map) => valueChanged = null;

        /// <summary>The item for <paramref name="index"/>, or null when there is none.</summary>
        protected abstract RectTransform ProvideItem(int index);
        /// <summary>Takes back an item the list no longer shows (it leaves the content).</summary>
        protected abstract void ReleaseItem(Transform item);
        /// <summary>Called before an item scrolled out of the view is released.</summary>
        protected virtual void OnItemRemoved(Transform item) { }
        /// <summary>The item's size along the scrolling axis, without the spacing.</summary>
        protected virtual float ItemSize(RectTransform item)
        {
            int axis = IsVertical ? 1 : 0;
            float p = Engine.Layout.LayoutSizes.Preferred(item, axis);
            return p > 0 ? p : item.rect.size[axis];
        }

        bool Bounded => totalCount >= 0;
        float ViewSize { get { var r = viewport.rect; return IsVertical ? r.height : r.width; } }

        /// <summary>How far the content is scrolled forward from the view's start.</summary>
        protected float Position
        {
            get => content == null ? 0 : IsVertical ? content.anchoredPosition.y : -content.anchoredPosition.x;
            set
            {
                if (content == null) return;
                var a = content.anchoredPosition;
                content.anchoredPosition = IsVertical ? new Vector2(a.x, value) : new Vector2(-value, a.y);
            }
        }

        public Vector2 velocity
        {
            get => IsVertical ? new Vector2(0, velocityAlong) : new Vector2(-velocityAlong, 0);
            set => velocityAlong = IsVertical ? value.y : -value.x;
        }

        /// <summary>0..1 along the scrolling axis over the whole list, estimated from the live items' mean size.</summary>
        public Vector2 normalizedPosition
        {
            get { float n = Normalized(); return IsVertical ? new Vector2(0, 1 - n) : new Vector2(n, 0); }
            set => SetNormalized(IsVertical ? 1 - value.y : value.x);
        }

        public float horizontalNormalizedPosition { get => IsVertical ? 0 : Normalized(); set { if (!IsVertical) SetNormalized(value); } }
        public float verticalNormalizedPosition { get => IsVertical ? 1 - Normalized() : 0; set { if (IsVertical) SetNormalized(1 - value); } }

        float MeanSize => sizes.Count == 0 ? 0 : contentSize / sizes.Count;

        float Normalized()
        {
            float mean = MeanSize;
            if (!Bounded || mean <= 0) return 0;
            float room = totalCount * mean - ViewSize;
            if (room <= 0) return 0;
            return Math.Clamp((itemTypeStart * mean + Position) / room, 0, 1);
        }

        void SetNormalized(float v)
        {
            float mean = MeanSize;
            if (!Bounded || mean <= 0) return;
            float target = v * Math.Max(0, totalCount * mean - ViewSize);
            int first = Math.Clamp((int)(target / mean), 0, Math.Max(0, totalCount - 1));
            FillFrom(first, false);
            Position = target - first * mean;
            Refresh();
        }

        public bool IsActive() => IsActiveAndEnabled;
        public void StopMovement() => velocityAlong = 0;

        // The layout and rebuild steps of a canvas element: the core lays itself out every frame,
        // so these only bring that forward.
        public void Rebuild(int executing) => Refresh();
        public void LayoutComplete() { }
        public void GraphicUpdateComplete() { }
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public void SetLayoutHorizontal() => Refresh();
        public void SetLayoutVertical() => Refresh();
        public float minWidth => -1;
        public float preferredWidth => -1;
        public float flexibleWidth => -1;
        public float minHeight => -1;
        public float preferredHeight => -1;
        public float flexibleHeight => -1;
        public int layoutPriority => -1;

        /// <summary>Returns every item, last first, and fills the view again from <paramref name="index"/> (growing backwards when <paramref name="atStart"/>).</summary>
        protected float FillFrom(int index, bool atStart)
        {
            StopMovement();
            itemTypeStart = itemTypeEnd = index;
            ReleaseAll();
            float filled = 0, view = ViewSize;
            while (filled < view)
            {
                float s = atStart ? AddAtStart() : AddAtEnd();
                if (s <= 0) break;
                filled += s;
            }
            Position = 0;
            Layout();
            return filled;
        }

        protected void ReleaseAll()
        {
            if (content == null) return;
            for (int i = content.childCount - 1; i >= 0; i--) ReleaseItem(content.GetChild(i));
            sizes.Clear();
            contentSize = 0;
        }

        float AddAtEnd()
        {
            if (Bounded && itemTypeEnd >= totalCount) return 0;
            var item = ProvideItem(itemTypeEnd);
            if (item == null) return 0;
            Place(item, false);
            itemTypeEnd++;
            return Measure(item, false);
        }

        float AddAtStart()
        {
            if (Bounded && itemTypeStart <= 0) return 0;
            var item = ProvideItem(itemTypeStart - 1);
            if (item == null) return 0;
            Place(item, true);
            itemTypeStart--;
            float s = Measure(item, true);
            Shift(s);
            return s;
        }

        void Place(RectTransform item, bool first)
        {
            if (item.parent != content) item.SetParent(content, false);
            if (first) item.SetAsFirstSibling(); else item.SetAsLastSibling();
            if (IsVertical) { item.anchorMin = new Vector2(0, 1); item.anchorMax = new Vector2(1, 1); item.pivot = new Vector2(0.5f, 1); }
            else { item.anchorMin = new Vector2(0, 0); item.anchorMax = new Vector2(0, 1); item.pivot = new Vector2(0, 0.5f); }
        }

        float Measure(RectTransform item, bool first)
        {
            float s = ItemSize(item) + Spacing;
            if (s > 0 && ItemSize(item) * 1.1f > threshold) threshold = ItemSize(item) * 1.1f;
            if (first) sizes.Insert(0, s); else sizes.Add(s);
            contentSize += s;
            return s;
        }

        /// <summary>Items came or went at the start: the content moves so that the others stay where they are shown.</summary>
        void Shift(float by)
        {
            Position += by;
            dragStart += by;
            prev += by;
        }

        bool RemoveAtStart()
        {
            if (sizes.Count <= 1) return false;
            float s = sizes[0];
            if (Position <= s + threshold) return false;
            var item = content.GetChild(0);
            OnItemRemoved(item);
            ReleaseItem(item);
            sizes.RemoveAt(0);
            contentSize -= s;
            itemTypeStart++;
            Shift(-s);
            return true;
        }

        bool RemoveAtEnd()
        {
            if (sizes.Count <= 1) return false;
            float s = sizes[^1];
            if (contentSize - Position - s <= ViewSize + threshold) return false;
            var item = content.GetChild(content.childCount - 1);
            OnItemRemoved(item);
            ReleaseItem(item);
            sizes.RemoveAt(sizes.Count - 1);
            contentSize -= s;
            itemTypeEnd--;
            return true;
        }

        /// <summary>Adds and removes items until the view is covered and nothing lies far beyond it, then lays them out.</summary>
        public void Refresh()
        {
            if (content == null) return;
            float view = ViewSize;
            // Bounded by the number of items a view can need, so a list of sizeless items cannot spin.
            for (int guard = 0; guard < 1000; guard++)
            {
                bool changed = false;
                if (contentSize - Position < view && AddAtEnd() > 0) changed = true;
                // The start shows a gap, or the list's last item is in and the content is shorter than the view.
                bool gapAtStart = Position < 0 || (Bounded && itemTypeEnd >= totalCount && contentSize < view);
                if (gapAtStart && AddAtStart() > 0) changed = true;
                if (RemoveAtStart()) changed = true;
                if (RemoveAtEnd()) changed = true;
                if (!changed) break;
            }
            Layout();
        }

        void Layout()
        {
            if (content == null) return;
            if (IsVertical) { content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1); }
            else { content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f); }
            float at = 0;
            int n = Math.Min(content.childCount, sizes.Count);
            for (int i = 0; i < n; i++)
            {
                if (content.GetChild(i) is not RectTransform rt) continue;
                var a = rt.anchoredPosition;
                var p = IsVertical ? new Vector2(a.x, -at) : new Vector2(at, a.y);
                if (p != a) rt.anchoredPosition = p;
                at += sizes[i];
            }
            var sd = content.sizeDelta;
            var want = IsVertical ? new Vector2(0, contentSize) : new Vector2(contentSize, 0);
            if (sd != want) content.sizeDelta = want;
        }

        /// <summary>How far the content must move to stop showing space past a bounded end.</summary>
        float Offset(float position)
        {
            if (movementType == ScrollMovement.Unrestricted || !Bounded) return 0;
            float min = 0, max = Math.Max(0, contentSize - ViewSize);
            bool atStart = itemTypeStart <= 0, atEnd = itemTypeEnd >= totalCount;
            if (atStart && position < min) return min - position;
            if (atEnd && position > max) return max - position;
            return 0;
        }

        bool AxisAllowed => IsVertical ? vertical : horizontal;

        float Along(Vector2 v) => IsVertical ? v.y : -v.x;

        public void OnInitializePotentialDrag(PointerEvent e) => OnDragCandidate(e);
        public void OnBeginDrag(PointerEvent e) => OnDragStart(e);
        public void OnEndDrag(PointerEvent e) => OnDragEnd(e);

        public void OnDragCandidate(PointerEvent e) => velocityAlong = 0;

        public void OnDragStart(PointerEvent e)
        {
            if (e.button != PointerButton.Left || content == null || !IsActiveAndEnabled || !AxisAllowed) return;
            dragging = true;
            pointerStart = viewport.InverseTransformPoint(new Vector3(e.position.x, e.position.y, 0));
            dragStart = Position;
        }

        public void OnDrag(PointerEvent e)
        {
            if (!dragging || e.button != PointerButton.Left || content == null) return;
            Vector2 local = viewport.InverseTransformPoint(new Vector3(e.position.x, e.position.y, 0));
            float pos = dragStart + Along(local - pointerStart);
            float o = Offset(pos);
            if (o != 0 && movementType == ScrollMovement.Elastic) pos += o - Rubber(o, ViewSize) * rubberScale;
            else if (o != 0) pos += o;
            Position = pos;
            Refresh();
        }

        public void OnDragEnd(PointerEvent e) { if (e.button == PointerButton.Left) dragging = false; }

        public void OnScroll(PointerEvent e)
        {
            if (content == null || !IsActiveAndEnabled) return;
            var d = e.scrollDelta;
            float step = MathF.Abs(d.y) >= MathF.Abs(d.x) ? -d.y : d.x;
            float pos = Position + step * WheelStep * scrollSensitivity;
            if (movementType != ScrollMovement.Unrestricted) pos += Offset(pos);
            Position = pos;
            velocityAlong = 0;
            Refresh();
            e.Use();
        }

        static float Rubber(float over, float view) => (1 - 1 / (MathF.Abs(over) * 0.55f / view + 1)) * view * MathF.Sign(over);

        protected override void OnLateUpdate()
        {
            if (content == null) return;
            float dt = Time.UnscaledDeltaTime;
            float pos = Position, o = Offset(pos);
            if (!dragging && dt > 0 && (o != 0 || velocityAlong != 0))
            {
                if (movementType == ScrollMovement.Elastic && o != 0)
                {
                    pos = Mathf.SpringTowards(pos, pos + o, ref velocityAlong, elasticity, dt);
                    if (MathF.Abs(velocityAlong) < 1) velocityAlong = 0;
                }
                else if (inertia)
                {
                    velocityAlong *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(velocityAlong) < 1) velocityAlong = 0;
                    pos += velocityAlong * dt;
                }
                else velocityAlong = 0;
                if (movementType == ScrollMovement.Clamped) pos += Offset(pos);
                Position = pos;
            }
            Refresh();
            if (dragging && inertia && dt > 0 && hasPrev)
                velocityAlong += ((Position - prev) / dt - velocityAlong) * Math.Min(1, dt * 10);
            bool moved = !hasPrev || Position != prev;
            prev = Position;
            hasPrev = true;
            if (moved)
            {
                UpdateBars();
                valueChanged?.Invoke(normalizedPosition);
            }
        }

        void UpdateBars()
        {
            var bar = IsVertical ? vBar : hBar;
            if (bar == null) return;
            float mean = MeanSize, whole = Bounded ? totalCount * mean : 0;
            bar.Size = whole > 0 ? Math.Clamp(ViewSize / whole, 0, 1) : 1;
            bar.SetValueWithoutNotify(IsVertical ? 1 - Normalized() : Normalized());
            var vis = IsVertical ? verticalScrollbarVisibility : horizontalScrollbarVisibility;
            if (vis != ScrollbarVisibility.Permanent) bar.SceneObject.SetActive(whole > ViewSize);
        }
    }
}
