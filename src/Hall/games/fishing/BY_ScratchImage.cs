/*
 * Draws into a private copy of a cover picture while the finger is down, and reports scroll
 * overpull in a separate small listener. OnCreate has to succeed first: without MyTex the update
 * does nothing. Each held frame goes through Scratch, which tests the counts left by earlier
 * frames, turns the screen point into a cover pixel, and then stamps once or runs Line. Both
 * routes pass MarkCentre before Stamp, which writes the pixels and raises pointCount and the cell
 * counts that the next frame's tests read. Results leave as EventSlots events.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;

/// <summary>
/// A scratch-off cover on a UI image: the finger clears the card's own copy of the cover along its
/// path with round stamps, and the scripts hear when a share of the whole cover (or of each cell of
/// an optional grid) is cleared. The image's local units are cover pixels, centred on the image.
/// </summary>
public class BY_ScratchImage : Behaviour
{
    internal struct Cell
    {
        /// <summary>
        /// Pixels cleared inside this cell, raised by Stamp and compared with the cell's area in
        /// Scratch.
        /// </summary>
        public int pointDraw;
        /// <summary>
        /// Goes from 0 to 1 when the cell's event is fired, so a cell reports once.
        /// </summary>
        public int postAlready;
    }

    internal Camera viewCamera;
    internal Texture MyTex;
    /// <summary>
    /// Local positions of this step and the one before; zero in lastPos means that no stroke is
    /// under way.
    /// </summary>
    internal Vector3 curPos, lastPos;
    internal Vector2 pointMax, pointMin, pStart, pEnd;
    internal Vector2 disVect;
    internal (int x, int y) curPixPos, lastPixPos, drawPixPos;
    /// <summary>
    /// One entry per possible stamp centre, 1 once used. Centres run from 0 to width and 0 to
    /// height inclusive, hence the extra column and row in its size.
    /// </summary>
    internal int[] pointMap = Array.Empty<int>();
    internal int pointCount;
    internal Cell[,] divideMap = new Cell[0, 0];
    internal int divideWidth, divideHeight;
    internal bool isDivide;
    /// <summary>
    /// Percentage of the whole cover's pixels; reaching it is enough, while scrapeDivideRate has to
    /// be exceeded.
    /// </summary>
    public int scrapeRate = 70;
    /// <summary>
    /// Stamp radius in cover pixels, and also the finger movement per step from which Scratch draws
    /// a line instead of one stamp.
    /// </summary>
    public int Radius = 10;
    public bool isCanTouch;
    public string CameraPath = "Main/UiLayer/ViewCamera";
    public int divideHorizontalNum;
    public int divideVerticalNum;
    public int scrapeDivideRate;
    public Color Col = new(0f, 0f, 0f, 0f);

    int width, height;

    protected override void OnCreate()
    {
        var image = GetComponent<Image>();
        var cover = image?.Sprite?.Texture;
        if (cover == null || !cover.DecodePixels())
        {
            // Leaving here keeps MyTex null, which OnUpdate takes as the sign to do nothing.
            Log.Error($"BY_ScratchImage: '{Name}' has no readable cover picture");
            return;
        }
        width = cover.Width;
        height = cover.Height;
        // The pixels are cloned because Stamp writes straight into the array; without the clone,
        // other users of the same cover would lose their pixels too.
        MyTex = Texture.FromPixels(width, height, (byte[])cover.Pixels.Clone(), cover.Name + " (scratch)");
        var old = image.Sprite;
        // Rect, pivot, scale and border are carried over so that the image keeps its layout with
        // the new texture.
        image.Sprite = Sprite.Create(MyTex, old.Rect, old.Pivot, old.PixelsPerUnit, old.Name, old.Border);
        pointMap = new int[(width + 1) * (height + 1)];
        curPos = lastPos = Vector3.zero;
        // the grid needs both counts: one of 0 would divide by zero
        if (divideHorizontalNum > 0 && divideVerticalNum > 0)
        {
            isDivide = true;
            divideMap = new Cell[divideHorizontalNum, divideVerticalNum];
            // Whole-number division: a cover 100 wide with 3 columns gives cells of 33, and pixel
            // column 99 belongs to no cell.
            divideWidth = width / divideHorizontalNum;
            divideHeight = height / divideVerticalNum;
            if (divideWidth == 0 || divideHeight == 0)
            {
                Log.Error($"BY_ScratchImage: a {divideHorizontalNum} x {divideVerticalNum} grid does not fit a {width} x {height} cover; no grid");
                // Scratch and Stamp divide by the cell size whenever isDivide is set, so it must
                // be cleared for cells of size zero.
                isDivide = false;
            }
        }
        viewCamera = SceneObject.Find(CameraPath)?.GetComponent<Camera>();
    }

    internal int CoverWidth => width;
    internal int CoverHeight => height;

    /// <summary>
    /// Equal within about 0.00001 units, so rounding noise does not count as movement.
    /// </summary>
    static bool Same(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;

    protected override void OnUpdate()
    {
        if (MyTex == null) return;
        // Ends the stroke even while isCanTouch is off; otherwise the next touch would be joined
        // to the last one by a line.
        if (Input.GetMouseButtonUp(0) || (Input.TouchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled))
            curPos = lastPos = Vector3.zero;
        bool held = Input.GetMouseButton(0) || Input.TouchCount > 0;
        if (!isCanTouch || !held) return;
        // The mouse position wins while its button is down; the first touch is read only without
        // it.
        Vector3 screen = Input.TouchCount > 0 && !Input.GetMouseButton(0) ? (Vector3)Input.GetTouch(0).position : Input.MousePosition;
        Scratch(screen);
    }

    /// <summary>One drawing step with the finger at a screen point.</summary>
    internal void Scratch(Vector3 screen)
    {
        // Widened to long before multiplying so that large covers do not overflow. On a 200 x 100
        // cover, 14000 cleared pixels give 70, which meets the default rate.
        int share = (int)((long)pointCount * 100 / ((long)width * height));
        if (share >= scrapeRate)
        {
            // every frame while the finger stays down: the scripts end it by clearing isCanTouch
            EventSlots.Fire(BY_NotificationToLua.OnTextureAllFixel, Transform);
            return;
        }
        if (isDivide)
        {
            int cellArea = divideWidth * divideHeight;
            for (int i = 0; i < divideHorizontalNum; i++)
                for (int j = 0; j < divideVerticalNum; j++)
                {
                    ref var c = ref divideMap[i, j];
                    // The share is rounded down and must exceed the rate: with a cell of 1000
                    // pixels and a rate of 50, 509 cleared pixels give 50 and stay silent, 510
                    // give 51 and fire.
                    if (c.pointDraw * 100 / cellArea > scrapeDivideRate && c.postAlready == 0)
                    {
                        c.postAlready = 1;
                        // The scripts get the column and row counted from 1, with rows counted
                        // upwards from the bottom of the cover.
                        EventSlots.Fire(BY_NotificationToLua.OnTextureDivideFixel, Transform, i + 1, j + 1);
                    }
                }
        }
        var world = viewCamera != null ? viewCamera.ScreenToWorldPoint(screen) : screen;
        curPos = Transform.InverseTransformPoint(world);
        // The first step of a stroke starts from its own point, so it makes a single stamp and no
        // line from the centre.
        if (Same(lastPos, Vector3.zero)) lastPos = curPos;
        if (Vector3.Distance(lastPos, curPos) < Radius)
        {
            curPixPos = PixelOf(curPos);
            var (x, y) = curPixPos;
            // The range tests must come before MarkCentre, which indexes pointMap unchecked.
            if (x >= 0 && x <= width && y >= 0 && y <= height && MarkCentre(x, y)) Stamp(x, y);
        }
        else
        {
            // A fast finger leaves gaps between frames, so the stretch since the last step is
            // filled with stamps.
            lastPixPos = PixelOf(lastPos);
            curPixPos = PixelOf(curPos);
            Line(lastPixPos, curPixPos);
        }
        if (!Same(curPos, lastPos)) lastPos = curPos;
    }

    (int x, int y) PixelOf(Vector3 p) => ((int)(p.x + width / 2), (int)(p.y + height / 2));

    /// <summary>Marks a stamp centre; false when one was centred there already.</summary>
    bool MarkCentre(int x, int y)
    {
        // Rows are width + 1 long, as x may equal width.
        int i = y * (width + 1) + x;
        if (pointMap[i] != 0) return false;
        pointMap[i] = 1;
        return true;
    }

    /// <summary>
    /// Walks the longer axis one pixel at a time and computes the other coordinate, so that
    /// neighbouring centres leave no holes. Centres outside the cover are skipped one by one, and a
    /// line that re-enters it goes on stamping.
    /// </summary>
    void Line((int x, int y) l, (int x, int y) c)
    {
        pStart = new Vector2(l.x, l.y);
        pEnd = new Vector2(c.x, c.y);
        if (MathF.Abs(pStart.x - pEnd.x) > MathF.Abs(pStart.y - pEnd.y))
        {
            pointMax = pStart.x >= pEnd.x ? pStart : pEnd;
            pointMin = pStart.x >= pEnd.x ? pEnd : pStart;
            // The x distance is strictly the larger here, so the divisor is not zero.
            float slope = (pointMin.y - pointMax.y) / (pointMin.x - pointMax.x);
            for (int x = (int)pointMin.x; x <= (int)pointMax.x; x++)
            {
                if (x < 0 || x > width) continue;
                int y = (int)Math.Round(pointMin.y + slope * (x - pointMin.x), MidpointRounding.ToEven);
                if (y < 0 || y > height) continue;
                if (MarkCentre(x, y)) Stamp(x, y);
            }
        }
        else
        {
            pointMax = pStart.y >= pEnd.y ? pStart : pEnd;
            pointMin = pStart.y >= pEnd.y ? pEnd : pStart;
            // For a vertical line this is infinite and the offset below becomes 0; for two equal
            // points it is NaN, which is replaced by 0. From (10, 20) to (14, 40) the slope is 5,
            // so y = 30 gives x = 12.
            float slope = (pointMin.y - pointMax.y) / (pointMin.x - pointMax.x);
            for (int y = (int)pointMin.y; y <= (int)pointMax.y; y++)
            {
                if (y < 0 || y > height) continue;
                float off = (y - pointMin.y) / slope;
                int x = (int)Math.Round(pointMin.x + (float.IsNaN(off) ? 0f : off), MidpointRounding.ToEven);
                if (x < 0 || x > width) continue;
                if (MarkCentre(x, y)) Stamp(x, y);
            }
        }
    }

    /// <summary>
    /// Clears the disc around a centre that may lie on or near the edge, counting the pixels it
    /// changes for the whole and for the grid.
    /// </summary>
    void Stamp(int cx, int cy)
    {
        drawPixPos = (cx, cy);
        int r = Radius;
        if (r <= 0) return;
        // the pixels as 32-bit words (four bytes each, in memory order): one compare and one store a pixel
        var words = MemoryMarshal.Cast<byte, uint>(MyTex.Pixels.AsSpan());
        Span<byte> colour = stackalloc byte[] { Byte(Col.r), Byte(Col.g), Byte(Col.b), Byte(Col.a) };
        Span<byte> alpha = stackalloc byte[] { 0, 0, 0, 255 };
        // The mask is read through the same byte layout as the pixels, so it picks out the alpha
        // byte on either byte order.
        uint paint = MemoryMarshal.Read<uint>(colour), alphaMask = MemoryMarshal.Read<uint>(alpha);
        // Bounds of the changed pixels, with y upwards. An x1 still at -1 means that nothing
        // changed and no upload is needed.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        // Cuts the disc to the rows of the cover: centre y 3 with radius 10 on a tall cover runs
        // dy from -3 to 9.
        int yFrom = Math.Max(-r, -cy), yTo = Math.Min(r - 1, height - 1 - cy);
        for (int dy = yFrom; dy <= yTo; dy++)
        {
            // the row's span of the disc: dx*dx + dy*dy <= r*r, with dx in [-r, r)
            int room = r * r - dy * dy;
            // The float root can land one off, so the two loops settle it in whole numbers. With
            // radius 10 and dy 6, room is 64 and half is 8.
            int half = (int)MathF.Sqrt(room);
            while (half * half > room) half--;
            while ((half + 1) * (half + 1) <= room) half++;
            int from = Math.Max(Math.Max(-half, -r), -cx), to = Math.Min(Math.Min(half, r - 1), width - 1 - cx);
            if (from > to) continue;
            int y = cy + dy;
            // Local y grows upwards while the pixel rows are stored from the top, so the row index
            // is flipped.
            int row = (height - 1 - y) * width + cx;
            int cleared = 0;
            for (int dx = from; dx <= to; dx++)
            {
                ref uint w = ref words[row + dx];
                // Fully transparent pixels are passed over; with the default Col, overlapping
                // stamps therefore count a pixel once.
                if ((w & alphaMask) == 0) continue;
                w = paint;
                cleared++;
                if (isDivide)
                {
                    // pixels outside every cell (a grid that does not divide the cover) count only towards the whole
                    int i = (cx + dx) / divideWidth, j = y / divideHeight;
                    if (i < divideHorizontalNum && j < divideVerticalNum) divideMap[i, j].pointDraw++;
                }
                if (cx + dx < x0) x0 = cx + dx;
                if (cx + dx > x1) x1 = cx + dx;
            }
            if (cleared == 0) continue;
            pointCount += cleared;
            if (y < y0) y0 = y;
            if (y > y1) y1 = y;
        }
        // one upload for the stamp
        if (x1 >= 0) MyTex.MarkChanged(x0, height - 1 - y1, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// Rounds to the nearest step and clamps: 0.5 gives 128.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Tells the scripts, once each time, when a vertical list is pulled past its bottom or its top.</summary>
public class BY_ScrollViewListener : Behaviour
{
    /// <summary>
    /// Each flag stays set while the list is beyond that end, and is cleared when it comes back.
    /// </summary>
    internal bool isCallChangeToBottom, isCallChangeToTop;

    /// <summary>Connected to a scroll view's value change (the normalized position).</summary>
    public void OnVerticalValueChanged(Vector2 value)
    {
        // The range is 0 at the bottom to 1 at the top. Values -0.1, -0.2, 0, -0.1 fire "bottom"
        // twice, since the 0 rearms it.
        if (value.y < 0f)
        {
            if (!isCallChangeToBottom)
            {
                isCallChangeToBottom = true;
                EventSlots.Fire(BY_NotificationToLua.OnScrollValueChanged, "bottom", Transform);
            }
        }
        else isCallChangeToBottom = false;
        if (value.y > 1f)
        {
            if (!isCallChangeToTop)
            {
                isCallChangeToTop = true;
                EventSlots.Fire(BY_NotificationToLua.OnScrollValueChanged, "top", Transform);
            }
        }
        else isCallChangeToTop = false;
    }

    protected override void OnDestroy() => isCallChangeToBottom = isCallChangeToTop = false;
}
