using System.Numerics;
using Busline.Platform;
using static Scenes.Shapes;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>
/// Templates of the board: the cell (ground tile, wall and corner points, passenger point, tunnel mouth with
/// its counter), wall and corner pieces, the pin, and the station and waiting-line slots.
/// </summary>
public sealed class BoardTemplates
{
    private readonly Looks looks;
    public readonly Template wall;
    public readonly Template corner;
    public readonly Template pin;
    public readonly Template cell;
    public readonly Template stationSlot;
    public readonly Template waitingLineSlot;
    public readonly Template[] previews;

    /// <summary>How many stripes a pin carries; enough for the longest pin a board can hold.</summary>
    public const int pinStripeCount = 48;

    public BoardTemplates(Looks looks)
    {
        this.looks = looks;
        wall = new Template("Wall", BuildWall);
        corner = new Template("Corner", BuildCorner);
        pin = new Template("Pin", BuildPin);
        previews = Enum.GetValues<TileColor>().Select(c => new Template("Preview " + c, p => BuildPreview(p, c))).ToArray();
        cell = new Template("Cell", BuildCell);
        stationSlot = new Template("StationSlot", p => BuildSlot(p, "StationSlot", true));
        waitingLineSlot = new Template("WaitingLineSlot", p => BuildSlot(p, "WaitingLineSlot", false));
    }

    private GameObject BuildCell(Transform? parent)
    {
        var go = new GameObject("Cell", parent);
        var c = go.AddComponent<Cell>();
        var t = go.transform;
        float h = L.cell * 0.5f;

        var ground = Part(t, "Ground", PrimitiveShape.RoundedBox, new Vector3(0f, -L.tileThickness * 0.5f, 0f),
            new Vector3(L.tileSize, L.tileThickness, L.tileSize), looks.groundTile, roundness: 0.12f);
        c.ground = ground.gameObject;
        c.rend = ground;
        c.tileContainer = Point(t, "TileContainer", Vector3.Zero);

        // Wall pieces run along their point's local x: the left and right points are turned a quarter.
        var walls = new Transform[4];
        walls[(int)WallDirection.Right] = Point(t, "WallRight", new Vector3(h, 0f, 0f), new Vector3(0f, 90f, 0f));
        walls[(int)WallDirection.Left] = Point(t, "WallLeft", new Vector3(-h, 0f, 0f), new Vector3(0f, 90f, 0f));
        walls[(int)WallDirection.Up] = Point(t, "WallUp", new Vector3(0f, 0f, h));
        walls[(int)WallDirection.Down] = Point(t, "WallDown", new Vector3(0f, 0f, -h));
        c.wallParents = walls;

        // Corner points stand with their local z up, so the inner-corner turn about z spins a post in place.
        var up = new Vector3(-90f, 0f, 0f);
        c.upLeftCornerParent = Point(t, "CornerUpLeft", new Vector3(-h, 0f, h), up);
        c.upRightCornerParent = Point(t, "CornerUpRight", new Vector3(h, 0f, h), up);
        c.downLeftCornerParent = Point(t, "CornerDownLeft", new Vector3(-h, 0f, -h), up);
        c.downRightCornerParent = Point(t, "CornerDownRight", new Vector3(h, 0f, -h), up);

        BuildTunnelMouth(c, t);

        c.wallTemplate = wall;
        c.cornerTemplate = corner;
        c.pinTemplate = pin;
        c.previewTemplates = previews;
        c.materials = looks.cellEditor;
        return go;
    }

    /// <summary>The mouth of a tunnel cell, hidden until the cell becomes one. Its local z is up and its opening
    /// faces local +y, which is the station side; the cell turns it about z towards its exit.</summary>
    private void BuildTunnelMouth(Cell c, Transform t)
    {
        var mouth = new GameObject("UndergroundExit", t);
        mouth.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        var m = mouth.transform;
        // In this frame: x across, y towards the opening, z up.
        Part(m, "Block", PrimitiveShape.RoundedBox, new Vector3(0f, -0.02f, 0.2f), new Vector3(0.58f, 0.54f, 0.4f), looks.tunnelStone, roundness: 0.18f);
        Part(m, "Roof", PrimitiveShape.RoundedBox, new Vector3(0f, -0.02f, 0.43f), new Vector3(0.62f, 0.58f, 0.08f), looks.tunnelStoneTop, roundness: 0.3f);
        Part(m, "Opening", PrimitiveShape.RoundedBox, new Vector3(0f, 0.235f, 0.15f), new Vector3(0.36f, 0.06f, 0.3f), looks.tunnelMouth, roundness: 0.3f);
        Part(m, "Arch", PrimitiveShape.Cylinder, new Vector3(0f, 0.235f, 0.3f), new Vector3(0.36f, 0.06f, 0.14f), looks.tunnelMouth);
        // Seen from above: a dark shaft, and a chevron on the roof whose point shows where passengers come out.
        Part(m, "Shaft", PrimitiveShape.RoundedBox, new Vector3(0f, -0.09f, 0.472f), new Vector3(0.38f, 0.28f, 0.012f), looks.tunnelMouth, roundness: 0.3f);
        foreach (float side in new[] { -1f, 1f })
            Part(m, "Arrow", PrimitiveShape.RoundedBox, new Vector3(side * 0.055f, 0.15f, 0.474f), new Vector3(0.15f, 0.045f, 0.012f), looks.tunnelArrow,
                new Vector3(0f, 0f, side * -35f), roundness: 0.4f);
        var counter = new GameObject("Counter", m);
        // Just above the roof over the dark shaft, the number reads light on dark. Numbers are drawn over the
        // scene, so one that floated higher would cover the passenger standing behind the tunnel.
        counter.transform.localPosition = new Vector3(0f, -0.09f, 0.56f);
        var text = counter.AddComponent<TextMesh>();
        text.text = "";
        text.color = Palette.tunnelCounter;
        text.size = 0.34f;
        c.undergroundExit = mouth;
        c.undergroundText = text;
        mouth.SetActive(false);
    }

    private GameObject BuildWall(Transform? parent)
    {
        var go = new GameObject("Wall", parent);
        Part(go.transform, "Curb", PrimitiveShape.RoundedBox, new Vector3(0f, L.wallHeight * 0.5f, 0f),
            new Vector3(L.cell + L.wallThickness, L.wallHeight, L.wallThickness), looks.wall, roundness: 0.35f);
        return go;
    }

    private GameObject BuildCorner(Transform? parent)
    {
        // Built in its point's frame: local z is up.
        var go = new GameObject("Corner", parent);
        Part(go.transform, "Post", PrimitiveShape.RoundedBox, new Vector3(0f, 0f, L.postHeight * 0.5f),
            new Vector3(L.postSize, L.postSize, L.postHeight), looks.wallPost, roundness: 0.35f);
        return go;
    }

    /// <summary>The pin: child 0 is its look (laid out along its cells by <see cref="PinLook"/>), child 1 the
    /// part the board stretches to the pin's length, child 2 the spark burst shown when it goes.</summary>
    private GameObject BuildPin(Transform? parent)
    {
        var go = new GameObject("Pin", parent);
        var t = go.transform;
        var look = new GameObject("Look", t).transform;
        var pinLook = go.AddComponent<PinLook>();
        pinLook.look = look;
        pinLook.beam = Part(look, "Beam", PrimitiveShape.RoundedBox, Vector3.Zero, new Vector3(0.66f, 0.14f, 0.2f), looks.pinBeam, roundness: 0.4f).transform;
        for (int i = 0; i < pinStripeCount; i++)
            pinLook.stripes.Add(Part(look, "Stripe", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.07f, 0.15f, 0.21f), looks.pinStripe).transform);
        pinLook.knob = Part(look, "Knob", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.27f, 0.27f, 0.27f), looks.pinKnob).transform;
        pinLook.nearPost = Post(look, "NearPost", pinLook.beamHeight);
        pinLook.farPost = Post(look, "FarPost", pinLook.beamHeight);

        // The empty second child: the board stretches it along the pin.
        _ = new GameObject("Stretch", t);

        var sparks = new GameObject("Sparks", t);
        sparks.transform.localPosition = new Vector3(-L.cell, 0f, 0f);
        for (int i = 0; i < 6; i++)
            Part(sparks.transform, "Puff", PrimitiveShape.Sphere, Vector3.Zero, Vector3.One, looks.pinSpark).transform.localScale = new Vector3(0.1f, 0.1f, 0.1f);
        sparks.SetActive(false);

        var animator = go.AddComponent<Animator>();
        animator.controller = Clips.Pin();
        return go;
    }

    private Transform Post(Transform parent, string name, float height)
    {
        var r = Part(parent, name, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.09f, height, 0.09f), looks.pinPost);
        r.meshOffset = new Vector3(0f, height * 0.5f, 0f);
        return r.transform;
    }

    private GameObject BuildSlot(Transform? parent, string name, bool painted)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<StationSlot>();
        float s = L.slotMarkSize;
        Part(go.transform, "Mark", PrimitiveShape.RoundedBox, new Vector3(0f, 0.004f, 0f), new Vector3(s, 0.008f, s), looks.slotMark, roundness: 0.2f);
        if (painted)
            Part(go.transform, "MarkInner", PrimitiveShape.RoundedBox, new Vector3(0f, 0.006f, 0f), new Vector3(s - 0.08f, 0.01f, s - 0.08f), looks.slotMarkInner, roundness: 0.2f);
        return go;
    }

    /// <summary>A level editor's preview of a fixed passenger: a disc in its colour.</summary>
    private GameObject BuildPreview(Transform? parent, TileColor color)
    {
        var go = new GameObject("Preview " + color, parent);
        Part(go.transform, "Disc", PrimitiveShape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(0.4f, 0.04f, 0.4f),
            looks.tileHelper.activeMaterials[(int)color]);
        return go;
    }
}
