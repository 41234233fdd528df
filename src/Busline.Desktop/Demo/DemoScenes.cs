/*
 * Builds three scenes in code and runs the behaviour of the demo one. Register hands a builder
 * method for each scene to SceneManager, and the builders share small helpers for cameras, shapes,
 * UI objects and labels. BuildDemo creates a DemoController, fills its fields with the shapes,
 * texts and images it makes, and leaves the rest to the controller. From then on Start restores
 * the click count, and Update animates the bar, dial and spinner and turns presses into clicks or
 * hops. The builders and the controller are tied by the order of the shapes list, where index 4
 * must stay the sphere.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

namespace Busline.Desktop.Demo;

/// <summary>
/// The host's own scenes. "Demo" exercises every drawing path (lit shapes in a row along +x, an
/// outline, world text, rounded panels, pictures, fills, canvas-group fading, a button);
/// "Handedness" is a red box at +x and a blue one at −x seen from −z, which the smoke test reads back.
/// </summary>
public static class DemoScenes
{
    public const string demo = "Demo";
    public const string handedness = "Handedness";
    public const string pictures = "Pictures";

    /// <summary>Left to right: red, orange, yellow, green, blue, purple.</summary>
    public static readonly Color[] RowColors =
    [
        Color.Hex("#E53935"), Color.Hex("#FB8C00"), Color.Hex("#FDD835"),
        Color.Hex("#43A047"), Color.Hex("#1E66F5"), Color.Hex("#8E24AA"),
    ];

    /// <summary>
    /// Passes the builders as methods, so a new scene takes a name constant, a builder and a line
    /// here.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(demo, BuildDemo);
        SceneManager.Register(handedness, BuildHandedness);
        SceneManager.Register(pictures, BuildPictures);
    }

    /// <summary>Every picture the host draws from a recipe, with its id, on light and dark tiles.</summary>
    private static void BuildPictures()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var back = UiObject("Back", canvasGo.transform, out var backRect);
        backRect.Stretch();
        back.AddComponent<Image>().color = Color.Hex("#2B3350");
        var names = Busline.Desktop.Ui.SpriteLibrary.RecipeNames.ToList();
        for (int i = 0; i < names.Count; i++)
        {
            // Four tiles to a row, filled left to right: picture 5 gives column 1, row 1.
            int col = i % 4, row = i / 4;
            var tile = UiObject(names[i], canvasGo.transform, out var tr);
            // Offsets run down from the top centre. Columns sit at x -390, -130, 130 and 390, and
            // tiles of 230 by 260 on a pitch of 260 by 290 leave gaps of 30 both ways. Picture 5
            // lands at (-130, 330).
            tr.Place(new Vector2(0.5f, 0f), new Vector2(-390 + col * 260, 40 + row * 290), new Vector2(230, 260), new Vector2(0.5f, 0f));
            var bg = tile.AddComponent<Image>();
            // The tile colour alternates by row, and the label below tests the same parity to keep
            // dark text on light tiles and white text on dark ones.
            bg.color = row % 2 == 0 ? Color.Hex("#F4F1EA") : Color.Hex("#49527A");
            bg.cornerRadius = 30;
            var pic = UiObject("Picture", tile.transform, out var pr);
            pr.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(160, 160), new Vector2(0.5f, 0f));
            pic.AddComponent<Image>().sprite = names[i];
            var label = Label("Id", tile.transform, names[i], 34, row % 2 == 0 ? Color.Hex("#2B3350") : Color.white);
            // Replaces the full stretch that Label set with a strip along the tile's bottom edge,
            // below the picture.
            label.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(220, 60), new Vector2(0.5f, 1f));
        }
    }

    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov, Color background)
    {
        var go = new GameObject("Main Camera");
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>
    /// Puts the renderer and a box collider of the same size on one object. The controller needs
    /// both: its raycast hits the collider, then looks for the renderer beside it. Each call makes
    /// its own material, so recolouring or outlining one shape leaves the others alone.
    /// </summary>
    private static MeshRenderer Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.meshScale = size;
        r.material = new Material(name, color);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return r;
    }

    private static void BuildHandedness()
    {
        // Looking along +z from z = -10 puts +x on the right of the picture, so red must show
        // right and blue left.
        MakeCamera(new Vector3(0, 0, -10), new Vector3(0, 0, 0), 40f, Color.white);
        // With a width of 1.4 and centres at ±1.1, the boxes cover 0.4 to 1.8 on each side,
        // leaving white background 0.8 wide between them.
        Shape("Red +X", PrimitiveShape.Box, new Vector3(1.1f, 0, 0), new Vector3(1.4f, 1.4f, 1.4f), Color.Hex("#E53935"));
        Shape("Blue -X", PrimitiveShape.Box, new Vector3(-1.1f, 0, 0), new Vector3(1.4f, 1.4f, 1.4f), Color.Hex("#1E66F5"));
    }

    private static void BuildDemo()
    {
        MakeCamera(new Vector3(0, 6, -8), Vector3.Zero, 60f, Color.Hex("#9FD3F5"));
        // The ground is made without Shape and so gets no collider here: a click on it starts no
        // hop.
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = Mesh.Primitive(PrimitiveShape.Plane);
        ground.meshScale = new Vector3(9, 1, 6);
        ground.material = new Material("Ground", Color.Hex("#CFE3B4"));

        // Added before the things it refers to exist; the lines below and BuildInterface fill its
        // fields. The button must be set by the time Start runs, as Start attaches the click
        // listener once and skips a null button.
        var controller = new GameObject("Demo").AddComponent<DemoController>();
        (PrimitiveShape shape, Vector3 size)[] row =
        [
            (PrimitiveShape.Box, new Vector3(0.8f)),
            (PrimitiveShape.RoundedBox, new Vector3(0.85f, 0.7f, 0.85f)),
            (PrimitiveShape.Cylinder, new Vector3(0.75f, 0.9f, 0.75f)),
            (PrimitiveShape.Capsule, new Vector3(0.6f, 1.2f, 0.6f)),
            (PrimitiveShape.Sphere, new Vector3(0.85f)),
            (PrimitiveShape.Cone, new Vector3(0.8f, 1.0f, 0.8f)),
        ];
        // Each shape takes the colour at its own index, so RowColors needs at least as many
        // entries as this row.
        for (int i = 0; i < row.Length; i++)
        {
            var (shape, size) = row[i];
            // Shapes stand one unit apart from x = -2.5 to 2.5. Half the height as y rests each on
            // the ground at y = 0: the capsule, 1.2 tall, is centred at 0.6.
            var r = Shape(shape.ToString(), shape, new Vector3(-2.5f + i, size.Y * 0.5f, 0), size, RowColors[i]);
            controller.shapes.Add(r);
        }
        // Index 1 is the rounded box; it carries the outline and is also the shape that spins.
        controller.shapes[1].material.SetFloat("_OutlineWidth", 0.035f);
        controller.spinner = controller.shapes[1].transform;

        var label = new GameObject("Click Counter");
        label.transform.position = new Vector3(-2.5f, 1.25f, 0);
        controller.worldCounter = label.AddComponent<TextMesh>();
        controller.worldCounter.text = "0";
        controller.worldCounter.size = 0.45f;
        var axis = new GameObject("Axis Label").AddComponent<TextMesh>();
        axis.transform.position = new Vector3(2.5f, 1.55f, 0);
        axis.text = "+X";
        axis.size = 0.35f;
        axis.color = Color.Hex("#3A2A5A");

        BuildInterface(controller);
    }

    /// <summary>
    /// Adds the RectTransform straight away and hands it back, so callers can place the object
    /// without looking the component up.
    /// </summary>
    private static GameObject UiObject(string name, Transform parent, out RectTransform rect)
    {
        var go = new GameObject(name, parent);
        rect = go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The text fills its parent by default. Callers that want a smaller box call Place on the
    /// returned label's RectTransform, which is there because UiObject added it.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, float size, Color color, bool bold = false)
    {
        var go = UiObject(name, parent, out var rt);
        rt.Stretch();
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = bold;
        return t;
    }

    private static void BuildInterface(DemoController c)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;

        var title = UiObject("Title Panel", root, out var titleRect);
        titleRect.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(980, 300), new Vector2(0.5f, 0f));
        var titleImage = title.AddComponent<Image>();
        titleImage.color = Color.Hex("#1B2A49").WithAlpha(0.9f);
        titleImage.cornerRadius = 48;
        var heading = Label("Title", title.transform, "Busline", 120, Color.white, bold: true);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(900, 140), new Vector2(0.5f, 0f));
        var sub = Label("Subtitle", title.transform, "Renderer demo: lit shapes, +X on the right", 42, Color.Hex("#CFE0FF"));
        sub.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(900, 90), new Vector2(0.5f, 0f));

        // A strip of pictures and fills under the title, faded by a canvas group.
        var strip = UiObject("Strip", root, out var stripRect);
        // The title panel covers y 50 to 350, so starting at 380 leaves a gap of 30.
        stripRect.Place(new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(980, 150), new Vector2(0.5f, 0f));
        strip.AddComponent<CanvasGroup>().alpha = 0.92f;
        var stripBg = strip.AddComponent<Image>();
        stripBg.color = Color.white.WithAlpha(0.85f);
        stripBg.cornerRadius = 36;
        stripBg.outlineColor = Color.Hex("#1B2A49");
        stripBg.outlineWidth = 5;
        string[] pictures = ["coin", "heart", "star", "gift", "lock"];
        for (int i = 0; i < pictures.Length; i++)
        {
            var pic = UiObject(pictures[i], strip.transform, out var pr);
            // Pictures are laid from the left edge at x 40, 160, 280, 400 and 520, the last ending
            // at 620. The bar starts at 630 (980 - 150 - 200), so a sixth picture would run into
            // it.
            pr.Place(new Vector2(0f, 0.5f), new Vector2(40 + i * 120, 0), new Vector2(100, 100), new Vector2(0f, 0.5f));
            pic.AddComponent<Image>().sprite = pictures[i];
        }
        var barBack = UiObject("Bar", strip.transform, out var br);
        br.Place(new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(200, 44), new Vector2(1f, 0.5f));
        var back = barBack.AddComponent<Image>();
        back.color = Color.Hex("#D5DAE5");
        // Half the bar's height of 44, which makes the ends fully round; the fill uses the same
        // radius to match.
        back.cornerRadius = 22;
        var barFill = UiObject("Fill", barBack.transform, out var fr);
        fr.Stretch();
        // The fill amount is left to the controller, which sets it in every Update, as it does for
        // the dial.
        c.bar = barFill.AddComponent<Image>();
        c.bar.color = Color.Hex("#43A047");
        c.bar.cornerRadius = 22;
        c.bar.fillMethod = FillMethod.Horizontal;
        var dial = UiObject("Dial", strip.transform, out var dr);
        dr.Place(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(90, 90), new Vector2(1f, 0.5f));
        c.dial = dial.AddComponent<Image>();
        c.dial.color = Color.Hex("#FB8C00");
        c.dial.fillMethod = FillMethod.Radial360;

        c.counter = Label("Counter", root, "Clicks: 0", 64, Color.white, bold: true);
        c.counter.outlineColor = Color.Hex("#1B2A49");
        // Measured up from the bottom edge: the button's top is at 310 (120 + 190), so the counter
        // sits 40 above it.
        c.counter.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -350), new Vector2(900, 100), new Vector2(0.5f, 1f));

        var button = UiObject("Button", root, out var buttonRect);
        buttonRect.Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(700, 190), new Vector2(0.5f, 1f));
        var face = button.AddComponent<Image>();
        face.color = Color.Hex("#FFB300");
        face.cornerRadius = 70;
        face.outlineColor = Color.white;
        face.outlineWidth = 8;
        c.button = button.AddComponent<Button>();
        Label("Label", button.transform, "Change colour", 72, Color.Hex("#3A2000"), bold: true);
    }
}

/// <summary>Demo behaviour: the button counts clicks and recolours the sphere; clicking a shape in the world makes it hop.</summary>
public sealed class DemoController : Component
{
    /// <summary>
    /// The first colour equals the sphere's own in RowColors, so a count of 0 leaves its look
    /// unchanged.
    /// </summary>
    private static readonly Color[] Cycle = [Color.Hex("#1E66F5"), Color.Hex("#E91E63"), Color.Hex("#00ACC1"), Color.Hex("#7CB342")];

    public readonly List<MeshRenderer> shapes = new();
    public Transform? spinner;
    public TextMesh? worldCounter;
    public Text? counter;
    public Image? bar;
    public Image? dial;
    public Button? button;
    public int clicks;

    /// <summary>
    /// The one shape in the air, or null. hopStart and hopBase belong to it and mean nothing while
    /// it is null.
    /// </summary>
    private MeshRenderer? hopping;
    private float hopStart;
    private float hopBase;

    /// <summary>The click count survives restarts, which shows the preferences reach the disk.</summary>
    public const string clicksKey = "demo.clicks";

    /// <summary>
    /// Shows the stored count at once, so the labels and the sphere's colour match it before the
    /// first click.
    /// </summary>
    protected internal override void Start()
    {
        button?.onClick.AddListener(OnClick);
        clicks = PlayerPrefs.GetInt(clicksKey);
        ShowClicks();
    }

    /// <summary>
    /// Reached from the button and from the Space key. The new count is stored on each click, not
    /// at exit.
    /// </summary>
    public void OnClick()
    {
        clicks++;
        PlayerPrefs.SetInt(clicksKey, clicks);
        ShowClicks();
        Audio.PlayOneShot(new AudioClip("Click"));
    }

    private void ShowClicks()
    {
        if (counter != null) counter.text = $"Clicks: {clicks}";
        if (worldCounter != null) worldCounter.text = clicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Index 4 is the sphere in the order BuildDemo adds the shapes. The remainder wraps the
        // colours: click 5 gives 5 % 4 = 1, the second one.
        if (shapes.Count > 4) shapes[4].material.color = Cycle[clicks % Cycle.Length];
    }

    protected internal override void Update()
    {
        spinner?.Rotate(Vector3.UnitY, 40f * Time.deltaTime, worldSpace: true);
        // The product is taken before the remainder, so the bar refills every 4 seconds: at time 5
        // it is 1.25 % 1 = 0.25.
        if (bar != null) bar.fillAmount = Time.time * 0.25f % 1f;
        // Runs from 0.15 up to 1 every 2.5 seconds, so the dial is never empty: at time 3 it is
        // 0.15 + 0.85 × 0.2 = 0.32.
        if (dial != null) dial.fillAmount = 0.15f + 0.85f * (Time.time * 0.4f % 1f);
        if (Input.GetKeyDown("Space")) OnClick();

        // Reacts to the frame in which the press begins, so holding it down does not start more
        // hops.
        if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began && Camera.main is { } cam)
        {
            var p = Input.GetTouch(0).position;
            // A press over the UI is dropped here, so tapping the button does not also hop a shape
            // behind it.
            if (!UiSystem.IsPointerOverUi(p) && Physics.Raycast(cam.ScreenPointToRay(p), out var hit))
            {
                var r = hit.collider.GetComponent<MeshRenderer>();
                // A shape already in the air ignores further presses; restarting it would take its
                // mid-air height as hopBase and leave it floating.
                if (r != null && r != hopping)
                {
                    // Must come before the fields are overwritten: Land puts the old shape down
                    // using hopBase, which still holds that shape's height.
                    if (hopping != null) Land(hopping);
                    hopping = r;
                    hopStart = Time.time;
                    hopBase = r.transform.position.Y;
                    Audio.PlayOneShot(new AudioClip("CharacterClimb"));
                }
            }
        }
        if (hopping != null)
        {
            // Progress through a hop of half a second, from 0 at the press to 1 at landing.
            float t = (Time.time - hopStart) / 0.5f;
            if (t >= 1f) Land(hopping);
            else
            {
                var pos = hopping.transform.position;
                // A parabola over the resting height: 0 at both ends, 0.6 at t = 0.25 and its peak
                // of 0.8 at t = 0.5. X and z are kept as they are.
                hopping.transform.position = new Vector3(pos.X, hopBase + 4f * t * (1 - t) * 0.8f, pos.Z);
            }
        }
    }

    /// <summary>
    /// Sets the exact starting height, since the last frame of a hop seldom falls on t = 1. It
    /// reads the shared hopBase, so r must be the shape now hopping.
    /// </summary>
    private void Land(MeshRenderer r)
    {
        var pos = r.transform.position;
        r.transform.position = new Vector3(pos.X, hopBase, pos.Z);
        hopping = null;
    }
}
