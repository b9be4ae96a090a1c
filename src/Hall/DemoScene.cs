/*
 * Builds the sample scene in one call: Build makes the camera, then the world card, then a canvas
 * whose children come from the Ui helper. It returns nothing; afterwards the nested behaviours
 * Spin and Sway move the objects, advancing by Time.DeltaTime on each update. Pictures are read
 * from content/art under the program's base directory while Build runs, so a missing file throws
 * and ends Build midway.
 */
using Engine;

namespace Hall;

/// <summary>The window sample: a spinning card in the world, and UI with the hall's emblem, a greeting and a moving star.</summary>
public static class DemoScene
{
    public const string Greeting = "欢迎来到游戏大厅";

    public static void Build()
    {
        string art = Path.Combine(AppContext.BaseDirectory, "content", "art");
        Texture Load(string file) => Texture.FromEncoded(File.ReadAllBytes(Path.Combine(art, file)), file);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.07f, 0.16f, 0.22f, 1f);

        // A card in the world, turning slowly.
        var card = new SceneObject("Card");
        card.Transform.position = new Vector3(-4.5f, -1.5f, 0);
        card.Transform.localScale = new Vector3(1.5f, 1.5f, 1);
        card.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Load("card.png"));
        card.AddComponent<Spin>().DegreesPerSecond = 30f;

        var canvasObj = new SceneObject("Canvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>();
        var root = canvasObj.Transform;

        // A translucent band behind the greeting.
        var band = Ui("Band", root, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 90));
        band.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);

        var coin = Ui("Coin", root, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(160, 160));
        coin.AddComponent<Image>().Sprite = Sprite.Create(Load("coin.png"));

        var title = Ui("Greeting", root, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 90));
        var label = title.AddComponent<Label>();
        label.Text = Greeting;
        label.FontSize = 56;
        label.Color = new Color(1f, 0.86f, 0.35f, 1f);
        label.Alignment = TextAlignment.MiddleCenter;

        var sub = Ui("Hint", root, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(760, 40));
        var hint = sub.AddComponent<Label>();
        hint.Text = "Game Hall · 棋牌 · 捕鱼 · 老虎机";
        hint.FontSize = 26;
        hint.Alignment = TextAlignment.MiddleCenter;

        var star = Ui("Star", root, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(64, 64));
        star.AddComponent<Image>().Sprite = Sprite.Create(Load("star.png"));
        star.AddComponent<Sway>();
        star.AddComponent<Spin>().DegreesPerSecond = -90f;
    }

    static SceneObject Ui(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.Transform.SetParent(parent, false);
        // The cast holds because the object was made with rectTransform: true.
        var rt = (RectTransform)o.Transform;
        // With both anchors on one point, sizeDelta is the plain size and does not grow with the
        // parent.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 45f;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: 30 turns the
        /// card once in 12 seconds, -90 the star once in 4, the other way round.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 0, DegreesPerSecond * Time.DeltaTime));
    }

    /// <summary>Moves a UI object left and right across the screen.</summary>
    sealed class Sway : Behaviour
    {
        float t;
        protected override void OnUpdate()
        {
            t += Time.DeltaTime;
            var rt = (RectTransform)Transform;
            // The sine keeps x within -400 to 400, with a full swing every 2π / 1.5, about 4.2
            // seconds; x from Build is overwritten, while y is read back and so stays at 140.
            rt.anchoredPosition = new Vector2(MathF.Sin(t * 1.5f) * 400f, rt.anchoredPosition.y);
        }
    }
}
