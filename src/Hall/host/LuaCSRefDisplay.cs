using System.Text;
using Engine;

namespace HallCore
{
    /// <summary>
    /// Developer overlay: the host objects the scripts still hold, counted per exact type, with a
    /// "GC" button for the memory clean-up. By default it counts only engine objects already
    /// destroyed (a script holding one is a leak worth seeing), so it stays invisible until there
    /// is one. Not for the scripts: the scene it sits in switches it on.
    /// </summary>
    public class LuaCSRefDisplay : Behaviour, IGuiDrawer
    {
        /// <summary>One row of the overlay.</summary>
        public class ObjTypeCount
        {
            public Type objType;
            public int objCount;
        }

        /// <summary>Count only objects that equal nothing (destroyed engine objects); false: every held object.</summary>
        public bool CheckDestoryOnly = true;

        /// <summary>Raised after each press of "GC", once the clean-up ran.</summary>
        internal event Action Cleaned;

        protected override void OnEnable() => ImmediateGui.Current.Add(this);

        protected override void OnDisable() => ImmediateGui.Current.Remove(this);

        /// <summary>Rows per exact run-time type of the single VM's held objects, largest count first; empty without a VM.</summary>
        public List<ObjTypeCount> GetTypeCountList()
        {
            var vm = LuaManager.inst?.lua;
            if (vm == null || vm.IsDisposed) return new List<ObjTypeCount>();
            return Count(vm.HeldObjects, CheckDestoryOnly);
        }

        internal static List<ObjTypeCount> Count(IEnumerable<object> held, bool destroyedOnly)
        {
            var rows = new List<ObjTypeCount>();
            foreach (object o in held)
            {
                if (o == null || (destroyedOnly && !o.Equals(null))) continue;
                Type t = o.GetType();
                ObjTypeCount row = rows.Find(r => r.objType == t);
                if (row != null) row.objCount++;
                else rows.Add(new ObjTypeCount { objType = t, objCount = 1 });
            }
            return rows.OrderByDescending(r => r.objCount).ToList();
        }

        /// <summary>The overlay's text: "full type name : count" per row, each line ending in a line feed.</summary>
        internal static string Text(List<ObjTypeCount> rows)
        {
            var sb = new StringBuilder();
            foreach (var r in rows) sb.Append(r.objType.FullName).Append(" : ").Append(r.objCount).Append('\n');
            return sb.ToString();
        }

        const float Pad = 6, Gap = 4, ButtonWidth = 100, ButtonHeight = 40;
        readonly GuiStyle panelStyle = new() { DrawBackground = true, BackgroundColor = Color.white };
        Vector2 scroll;

        /// <summary>
        /// A white panel sized to the rows (at least 250 wide, at most the screen), the rows in black
        /// inside it and scrolled by the wheel when they are taller than the screen allows, the "GC"
        /// button under the panel.
        /// </summary>
        void IGuiDrawer.OnGui()
        {
            string text = Text(GetTypeCountList());
            if (text.Length == 0) return;
            string shown = text.TrimEnd('\n');
            var size = ImmediateGui.MeasureText(shown, GuiSkin.FontSize);
            float maxHeight = MathF.Max(2 * Pad + GuiSkin.FontSize, Screen.Height - ButtonHeight - 2 * Gap);
            float contentHeight = size.y + 2 * Pad;
            bool scrolls = contentHeight > maxHeight;
            float width = MathF.Min(MathF.Max(250, size.x + 2 * Pad + (scrolls ? GuiSkin.ScrollBarWidth : 0)), Screen.Width);
            var panel = new Rect(0, 0, width, MathF.Min(contentHeight, maxHeight));
            var button = new Rect(0, panel.yMax + Gap, ButtonWidth, ButtonHeight);
            Gui.KeepPointer(panel);
            Gui.KeepPointer(button);

            Gui.Label(panel, "", panelStyle);
            Gui.Color = Color.black;
            // The rows are cut to the panel; taller than it, they scroll.
            scroll = Gui.BeginScrollView(panel, scroll, new Rect(0, 0, panel.width, contentHeight));
            Gui.Label(new Rect(Pad, Pad, size.x, size.y), text);
            Gui.EndScrollView();
            Gui.Color = Color.white;
            if (Gui.Button(button, "GC"))
            {
                Util.ClearMemory();
                Cleaned?.Invoke();
            }
        }
    }
}
