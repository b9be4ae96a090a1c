using System.Text;
using Engine;
using Engine.UI;

namespace HallCore
{
    /// <summary>
    /// A start-up that failed, shown in the window: the scripts never draw anything then, so the
    /// host builds a plain canvas of its own above the splash with what failed, the first lines of
    /// the error and where the log file is. Escape quits (the scripts' back key is not armed). It is
    /// laid out for 1280 x 720 and scales with the window, never below three quarters of the pixel
    /// size; the texts wrap in what width there is.
    /// </summary>
    public sealed class StartupFailure : Behaviour
    {
        public const string ObjectName = "StartupFailure";

        /// <summary>Lines of an error shown, and characters of each.</summary>
        const int ErrorLines = 10, LineLength = 180;

        CanvasScaler scaler;
        Label header, details;
        readonly StringBuilder detailText = new();
        int scaledWidth = -1, scaledHeight = -1;

        /// <summary>The failure shown in this run, or null.</summary>
        public static StartupFailure Current => SceneObject.Find(ObjectName)?.GetComponent<StartupFailure>();

        /// <summary>
        /// Logs the failure and shows it (main thread); a later failure of the same start-up adds
        /// its lines to the screen already shown.
        /// </summary>
        public static StartupFailure Show(string what, string error)
        {
            error ??= "";
            int cut = error.IndexOf('\n');
            Engine.Log.Error("start-up failed: " + what.Replace("\n", "; ") + (error.Length > 0 ? ": " + (cut < 0 ? error : error[..cut].TrimEnd('\r')) : ""));
            StartupFailure shown = Current ?? Build();
            shown.Add(what, error);
            return shown;
        }

        void Add(string what, string error)
        {
            if (detailText.Length > 0) detailText.Append("\n\n");
            detailText.Append(what);
            if (error.Length > 0) detailText.Append('\n').Append(FirstLines(error));
            details.Text = detailText.ToString();
        }

        /// <summary>The first lines of an error, each cut to a readable length, tabs as spaces.</summary>
        internal static string FirstLines(string error)
        {
            var sb = new StringBuilder();
            string[] lines = error.Replace("\r", "").Replace('\t', ' ').Split('\n');
            int shown = 0;
            foreach (string line in lines)
            {
                if (line.Trim().Length == 0) continue;
                if (shown == ErrorLines)
                {
                    sb.Append("\n……");
                    break;
                }
                if (shown > 0) sb.Append('\n');
                sb.Append(line.Length > LineLength ? line[..LineLength] + "…" : line);
                shown++;
            }
            return sb.ToString();
        }

        static StartupFailure Build()
        {
            var root = new SceneObject(ObjectName, rectTransform: true);
            root.KeepAcrossLoads();
            root.AddComponent<Canvas>().SortingOrder = 2000;   // above the boot splash
            var failure = root.AddComponent<StartupFailure>();
            failure.scaler = root.AddComponent<CanvasScaler>();
            failure.scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;

            var panel = Stretch(new SceneObject("Panel", rectTransform: true), root.Transform, 0, 0, 0, 0);
            panel.AddComponent<Image>().Color = new Color(0.10f, 0.06f, 0.07f, 1f);

            failure.header = Text(panel.Transform, "Header", 30, new Color(1f, 0.55f, 0.45f, 1f), 40, 32, 40, -1, 50);
            failure.header.Text = "大厅没有启动 · The hall could not start";
            failure.header.FontStyle = FontStyle.Bold;
            failure.details = Text(panel.Transform, "Details", 20, new Color(0.92f, 0.92f, 0.88f, 1f), 40, 96, 40, 110, -1);

            string log = Util.hasLog && !string.IsNullOrEmpty(Util.logPath)
                ? "日志文件 · log file: " + Util.logPath
                : "日志文件未开启 · file logging is off";
            Label footer = Text(panel.Transform, "Footer", 20, new Color(0.75f, 0.80f, 0.90f, 1f), 40, -1, 40, 28, 72);
            footer.Text = log + "\n关闭窗口或按 Esc 退出 · close the window or press Esc to quit";
            footer.Alignment = TextAlignment.LowerLeft;
            return failure;
        }

        /// <summary>
        /// A label in the panel with margins (left, top, right, bottom); -1 for top or bottom pins
        /// it to the other edge with the given height.
        /// </summary>
        static Label Text(Transform parent, string name, int size, Color color, float left, float top, float right, float bottom, float height)
        {
            var o = new SceneObject(name, rectTransform: true);
            o.Transform.SetParent(parent, false);
            var rt = (RectTransform)o.Transform;
            if (top >= 0 && bottom >= 0)
            {
                rt.anchorMin = new Vector2(0, 0);
                rt.anchorMax = new Vector2(1, 1);
                rt.offsetMin = new Vector2(left, bottom);
                rt.offsetMax = new Vector2(-right, -top);
            }
            else if (top >= 0)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(1, 1);
                rt.offsetMin = new Vector2(left, -top - height);
                rt.offsetMax = new Vector2(-right, -top);
            }
            else
            {
                rt.anchorMin = new Vector2(0, 0);
                rt.anchorMax = new Vector2(1, 0);
                rt.offsetMin = new Vector2(left, bottom);
                rt.offsetMax = new Vector2(-right, bottom + height);
            }
            var label = o.AddComponent<Label>();
            label.FontSize = size;
            label.Color = color;
            label.RichText = false;
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            return label;
        }

        static SceneObject Stretch(SceneObject o, Transform parent, float left, float top, float right, float bottom)
        {
            o.Transform.SetParent(parent, false);
            var rt = (RectTransform)o.Transform;
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.offsetMin = new Vector2(left, bottom);
            rt.offsetMax = new Vector2(-right, -top);
            return o;
        }

        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
            int w = Screen.Width, h = Screen.Height;
            if (w == scaledWidth && h == scaledHeight) return;
            scaledWidth = w;
            scaledHeight = h;
            // laid out for 1280 x 720 and scaled with the window, but never below 3/4 of the pixel size
            scaler.ScaleFactor = MathF.Max(0.75f, MathF.Min(w / 1280f, h / 720f));
        }
    }
}
