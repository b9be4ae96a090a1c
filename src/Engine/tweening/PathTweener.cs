using Engine;

namespace Engine.Tweening
{
    /// <summary>How a path joins its waypoints.</summary>
    public enum PathType
    {
        /// <summary>Straight segments.</summary>
        Linear,
        /// <summary>A smooth curve through every waypoint (uniform Catmull-Rom).</summary>
        CatmullRom,
    }

    /// <summary>How a path tween turns its target when it looks along the path.</summary>
    public enum PathMode
    {
        /// <summary>No special handling: the target looks along the path in 3D.</summary>
        Ignore,
        /// <summary>The forward axis looks along the path, the world up kept as up.</summary>
        Full3D,
        /// <summary>Seen from above in the XY plane: turns about z so that its up axis points along the path.</summary>
        TopDown2D,
        /// <summary>Seen from the side in the XY plane: turns about z so that its right axis points along the path.</summary>
        Sidescroller2D,
    }

    /// <summary>
    /// Moves a transform's position through waypoints at an even speed along the path. The path starts at
    /// where the target is when the tween first moves; waypoint 0 is that start, the given points follow
    /// as 1 .. n (and the start again as n + 1 on a closed path). Each segment is measured with
    /// <see cref="Resolution"/> samples when the tween starts; the frame step allocates nothing.
    /// </summary>
    public sealed class PathTweener : Tween
    {
        readonly Transform transform;
        readonly bool local;
        readonly Vector3[] given;
        readonly PathType type;
        readonly PathMode mode;
        readonly int resolution;
        bool closed, lookAt;
        float lookAhead;

        Vector3[] points = System.Array.Empty<Vector3>();   // waypoints, the start first
        float[] marks = System.Array.Empty<float>();        // distance along the path of each waypoint
        float[] samples = System.Array.Empty<float>();      // cumulative distance of each sample, per segment
        float length;
        int lastWaypoint = -1;

        internal PathTweener(Transform transform, Vector3[] waypoints, PathType type, PathMode mode, int resolution, bool local)
        {
            this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
            given = (Vector3[])(waypoints ?? throw new ArgumentNullException(nameof(waypoints))).Clone();
            this.type = type;
            this.mode = mode;
            this.resolution = resolution < 1 ? 1 : resolution;
            this.local = local;
            Target = transform;
        }

        public PathType PathType => type;
        public PathMode PathMode => mode;
        /// <summary>Samples per segment used to measure the path.</summary>
        public int Resolution => resolution;
        public bool IsClosed => closed;
        public bool LooksAhead => lookAt;
        public float LookAhead => lookAhead;

        /// <summary>The path's length, known once the tween has started (0 before).</summary>
        public float PathLength => length;

        /// <summary>The waypoints the path runs through, the start first (empty before the start).</summary>
        public ReadOnlySpan<Vector3> Waypoints => points;

        /// <summary>Closes the path back to its start; only before the tween starts.</summary>
        public PathTweener SetClosed(bool close = true)
        {
            if (!started) closed = close;
            return this;
        }

        /// <summary>Turns the target to look at the point <paramref name="ahead"/> (a fraction of the path) further on.</summary>
        public PathTweener SetLookAhead(float ahead)
        {
            lookAt = true;
            lookAhead = ahead < 0.0001f || float.IsNaN(ahead) ? 0.0001f : ahead;
            return this;
        }

        internal override void Startup()
        {
            var start = local ? transform.localPosition : transform.position;
            int n = given.Length + 1 + (closed ? 1 : 0);
            points = new Vector3[n];
            points[0] = start;
            for (int i = 0; i < given.Length; i++) points[i + 1] = given[i];
            if (closed) points[n - 1] = start;
            marks = new float[n];
            samples = new float[Math.Max(0, n - 1) * resolution];
            length = Measure(points, type, closed, resolution, samples, marks);
            lastWaypoint = -1;
        }

        internal override void OnRewound() => lastWaypoint = -1;

        internal override void Apply(float pos, int cycle)
        {
            float p = Progress(pos, cycle);
            var v = PointAt(p);
            if (loopType == LoopType.Incremental && cycle > 0 && !closed)
                v += (points[^1] - points[0]) * cycle;
            if (local) transform.localPosition = v;
            else transform.position = v;
            if (lookAt && points.Length > 1) Turn(p, v);
            if (onWaypointChange != null) FireWaypoints(p);
        }

        void Turn(float p, Vector3 at)
        {
            float q = p + lookAhead;
            Vector3 dir;
            if (q <= 1f || closed) dir = PointAt(closed ? q - MathF.Floor(q) : q) - at;
            else dir = at - PointAt(Math.Max(0f, p - lookAhead));
            if (dir.sqrMagnitude < 1e-12f) return;
            if (local && transform.parent != null) dir = transform.parent.rotation * dir;
            Quaternion r;
            switch (mode)
            {
                case PathMode.TopDown2D:
                    r = Quaternion.Euler(0f, 0f, MathF.Atan2(-dir.x, dir.y) * (180f / MathF.PI));
                    break;
                case PathMode.Sidescroller2D:
                    r = Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * (180f / MathF.PI));
                    break;
                default:
                    r = Quaternion.LookRotation(dir, Vector3.up);
                    break;
            }
            transform.rotation = r;
        }

        /// <summary>Fires the waypoint callback for every waypoint passed since the last apply, in path order.</summary>
        void FireWaypoints(float p)
        {
            float d = p * length;
            int reached = 0;
            for (int i = marks.Length - 1; i >= 0; i--)
                if (d >= marks[i] - 1e-5f) { reached = i; break; }
            if (reached == lastWaypoint) return;
            int from = lastWaypoint;
            lastWaypoint = reached;
            if (reached > from)
                for (int i = from + 1; i <= reached; i++) { onWaypointChange?.Invoke(i); if (lastWaypoint != reached) return; }
            else onWaypointChange?.Invoke(reached);
        }

        /// <summary>The point at the fraction <paramref name="p"/> of the path's length.</summary>
        public Vector3 PointAt(float p)
        {
            int segs = points.Length - 1;
            if (segs < 1) return points.Length == 1 ? points[0] : (local ? transform.localPosition : transform.position);
            if (length <= 0f) return points[0];
            float d = p * length;
            if (d <= 0f) return Segment(0, d / (length / segs));
            if (d >= length) return Segment(segs - 1, 1f + (d - length) / (length / segs));
            // binary search of the sample table: the first sample at or beyond d
            int lo = 0, hi = samples.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (samples[mid] < d) lo = mid + 1; else hi = mid;
            }
            float prev = lo == 0 ? 0f : samples[lo - 1];
            float span = samples[lo] - prev;
            float f = span > 0f ? (d - prev) / span : 0f;
            int seg = lo / resolution;
            float u = ((lo % resolution) + f) / resolution;
            return Segment(seg, u);
        }

        Vector3 Segment(int seg, float u) => SegmentPoint(points, type, closed, seg, u);

        /// <summary>The point at <paramref name="u"/> (0..1) of segment <paramref name="seg"/> (from point seg to seg + 1).</summary>
        internal static Vector3 SegmentPoint(Vector3[] pts, PathType type, bool closed, int seg, float u)
        {
            var b = pts[seg];
            var c = pts[seg + 1];
            if (type == PathType.Linear) return Vector3.LerpUnclamped(b, c, u);
            int n = pts.Length;
            Vector3 a, d;
            if (seg > 0) a = pts[seg - 1];
            else a = closed && n > 2 ? pts[n - 2] : b + (b - c);
            if (seg + 2 < n) d = pts[seg + 2];
            else d = closed && n > 2 ? pts[1] : c + (c - b);
            return CatmullRom(a, b, c, d, u);
        }

        /// <summary>The uniform Catmull-Rom point between <paramref name="b"/> and <paramref name="c"/>.</summary>
        public static Vector3 CatmullRom(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u)
        {
            float u2 = u * u, u3 = u2 * u;
            return 0.5f * ((-a + 3f * b - 3f * c + d) * u3 + (2f * a - 5f * b + 4f * c - d) * u2 + (-a + c) * u + 2f * b);
        }

        static float Measure(Vector3[] pts, PathType type, bool closed, int resolution, float[] samples, float[] marks)
        {
            float total = 0f;
            int k = 0;
            if (marks.Length > 0) marks[0] = 0f;
            for (int seg = 0; seg < pts.Length - 1; seg++)
            {
                var prev = pts[seg];
                for (int j = 1; j <= resolution; j++)
                {
                    var p = SegmentPoint(pts, type, closed, seg, (float)j / resolution);
                    total += (p - prev).magnitude;
                    samples[k++] = total;
                    prev = p;
                }
                marks[seg + 1] = total;
            }
            return total;
        }

        /// <summary>
        /// Length of a path through <paramref name="waypoints"/> (the first one its start), measured with
        /// <paramref name="resolution"/> samples per segment as a path tween would.
        /// </summary>
        public static float Length(Vector3[] waypoints, PathType type, bool closed = false, int resolution = 10)
        {
            ArgumentNullException.ThrowIfNull(waypoints);
            if (waypoints.Length < 2) return 0f;
            if (resolution < 1) resolution = 1;
            var pts = waypoints;
            if (closed)
            {
                pts = new Vector3[waypoints.Length + 1];
                waypoints.CopyTo(pts, 0);
                pts[^1] = waypoints[0];
            }
            return Measure(pts, type, closed, resolution, new float[(pts.Length - 1) * resolution], new float[pts.Length]);
        }
    }
}
