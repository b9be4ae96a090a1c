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

        Texture blank;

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

        void IGuiDrawer.OnGui()
        {
            string text = Text(GetTypeCountList());
            if (text.Length == 0) return;
            if (blank is null || blank.IsDestroyed)
            {
                var px = new byte[250 * 350 * 4];
                Array.Fill(px, (byte)255);
                blank = Texture.FromPixels(250, 350, px, "blank");
            }
            Gui.Label(new Rect(0, 0, 1000, 1000), blank);
            Gui.Color = Color.black;
            Gui.Label(new Rect(0, 0, 10000, 10000), text);
            Gui.Color = Color.white;
            if (Gui.Button(new Rect(0, 300, 100, 40), "GC"))
            {
                Util.ClearMemory();
                Cleaned?.Invoke();
            }
        }
    }
}
