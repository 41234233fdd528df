/*
 * Builds the passenger figures as templates, each wrapping a callback that takes a parent and
 * returns a finished object. Build makes what the figures have in common, and calls one model
 * builder for the body, which answers with a Body record. From that record Build places the hat
 * and, where a chest point is given, the colour marks, and finally wires the parts into the Tile.
 * Coloured parts are linked to the body's renderer, while details such as eyes and shoes have
 * looks of their own. The Looks and the two animator controllers are shared by the figures of one
 * instance.
 */
using System.Numerics;
using Busline.Platform;
using static Scenes.Shapes;

namespace Scenes;

/// <summary>
/// The passengers: one template per character skin (0 a round bean with a round head, 1 a tall figure in a
/// cap, 2 a boxy figure with a backpack) and the grumpy dark <c>Hater</c>. Each has its body animator on the
/// root, a tap box on the passengers' layer, and a hat for hidden passengers.
/// </summary>
public sealed class PassengerTemplates
{
    private readonly Looks looks;
    /// <summary>
    /// Created once with this object and shared by the animators of its figures, so a change to a
    /// controller reaches them together. Field initialisers run before the constructor body, so
    /// both are ready before a template exists.
    /// </summary>
    private readonly AnimatorController bodyController = Clips.Passenger();
    private readonly AnimatorController hatController = Clips.Hat();

    /// <summary>One per character skin, by skin id.</summary>
    public readonly Template[] skins;
    /// <summary>
    /// Kept out of skins, so that a skin id cannot select it.
    /// </summary>
    public readonly Template hater;

    /// <summary>
    /// The lambdas only capture the model builder to use; a figure is made when a template calls
    /// its lambda. The array position is the skin id, so new skins belong at the end.
    /// </summary>
    public PassengerTemplates(Looks looks)
    {
        this.looks = looks;
        skins =
        [
            new Template("Passenger", p => Build(p, "Passenger", BuildBean)),
            new Template("Passenger", p => Build(p, "Passenger", BuildCapped)),
            new Template("Passenger", p => Build(p, "Passenger", BuildBoxy)),
        ];
        hater = new Template("Hater", p => Build(p, "Hater", BuildHater));
    }

    /// <summary>What a skin's builder reports: the body renderer, where the hat sits, and the front of the chest
    /// where the colour mark goes (none on the Hater).</summary>
    private readonly record struct Body(MeshRenderer rend, float hatHeight, Vector3? chest = null);

    /// <summary>
    /// Creates one complete figure under parent. The model has to be built before the feet, shadow,
    /// hat and marks, because they need the body's renderer or the heights that buildModel reports.
    /// </summary>
    private GameObject Build(Transform? parent, string name, Func<Transform, Body> buildModel)
    {
        var go = new GameObject(name, parent) { layer = Tile.tileLayer };
        // Waiting passengers face the station (and the player) from the start.
        go.transform.localRotation = MathUtil.Euler(0f, 180f, 0f);
        var tile = go.AddComponent<Tile>();
        var animator = go.AddComponent<Animator>();
        animator.controller = bodyController;
        var rig = go.AddComponent<PassengerRig>();

        // The body, hat and colour mark hang from this child, the feet and drop shadow from the
        // root, which is what lets the two groups move apart.
        var model = new GameObject("Model", go.transform).transform;
        rig.model = model;
        var body = buildModel(model);

        // Feet and the drop shadow stay on the ground while the body bobs.
        rig.leftFootRest = new Vector3(-0.075f, 0.035f, 0.01f);
        // The height 0.035 is half the foot's 0.07, so the sole just touches the ground at y 0.
        rig.rightFootRest = new Vector3(0.075f, 0.035f, 0.01f);
        rig.leftFoot = FollowerPart(go.transform, "LeftFoot", PrimitiveShape.Capsule, rig.leftFootRest, new Vector3(0.1f, 0.07f, 0.14f), looks.shoe, body.rend).transform;
        rig.rightFoot = FollowerPart(go.transform, "RightFoot", PrimitiveShape.Capsule, rig.rightFootRest, new Vector3(0.1f, 0.07f, 0.14f), looks.shoe, body.rend).transform;
        // A disc 0.004 thick centred at 0.006, so it spans 0.004 to 0.008 and floats slightly
        // above the ground instead of lying in the same plane.
        FollowerPart(go.transform, "DropShadow", PrimitiveShape.Cylinder, new Vector3(0f, 0.006f, 0f), new Vector3(0.42f, 0.004f, 0.42f), looks.dropShadow, body.rend);

        var hat = BuildHat(model, body.hatHeight);
        // The Hater reports no chest, so it gets neither marks nor a ColorMark component.
        if (body.chest is { } chest)
        {
            var mark = go.AddComponent<UI.ColorMark>();
            mark.tile = tile;
            mark.marks = BuildMarks(model, chest, body.rend);
        }

        // One box for the whole figure, from y -0.01 to 0.61. At 0.48 wide it is narrower than the
        // 0.66 cell, so the boxes of neighbours stay 0.18 apart.
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.3f, 0f);
        box.size = new Vector3(0.48f, 0.62f, 0.48f);

        // Wired last, when the body, box and hat exist. The hat's animator can be taken as present
        // because BuildHat adds one each time.
        tile.rend = body.rend;
        tile.tileCollider = box;
        tile.shadowMaterial = looks.shadow;
        tile.blocker = hat;
        tile.hatAnimation = hat.GetComponent<Animator>()!;
        tile.bodyAnimation = animator;
        return go;
    }

    /// <summary>The hat of a hidden passenger: hidden at start; its animator plays "hatDisappear3".</summary>
    private GameObject BuildHat(Transform model, float height)
    {
        // This node carries the height on the head and the animator; the parts sit one level down
        // in HatModel, measured from the underside of the brim.
        var hat = new GameObject("Hat", model);
        hat.transform.localPosition = new Vector3(0f, height, 0f);
        var shape = new GameObject("HatModel", hat.transform).transform;
        Part(shape, "Brim", PrimitiveShape.Cylinder, new Vector3(0f, 0.012f, 0f), new Vector3(0.4f, 0.024f, 0.4f), looks.hatCrown);
        // The cone spans y 0.01 to 0.33, so its base is sunk into the brim, which is 0.024 thick,
        // and no gap shows.
        Part(shape, "Crown", PrimitiveShape.Cone, new Vector3(0f, 0.17f, 0f), new Vector3(0.29f, 0.32f, 0.29f), looks.hatCrown);
        Part(shape, "Band", PrimitiveShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.25f, 0.05f, 0.25f), looks.hatBand);
        var animator = hat.AddComponent<Animator>();
        animator.controller = hatController;
        hat.AddComponent<HatAnimationStateBehaviour>();
        hat.SetActive(false);
        return hat;
    }

    /// <summary>One small flat shape per colour on the chest, all hidden: dot, diamond, triangle, plus, square,
    /// upside-down triangle, two dots.</summary>
    private GameObject?[] BuildMarks(Transform model, Vector3 chest, MeshRenderer body)
    {
        var root = new GameObject("ColorMark", model).transform;
        root.localPosition = chest;
        // Enlarges the face of the marks by 1.4 but not their depth: the red dot becomes 0.085 *
        // 1.4 = 0.119 wide and stays 0.02 thick.
        root.localScale = new Vector3(1.4f, 1.4f, 1f);
        // The index is the TileColor value, 0 for Red to 6 for Pink. Hater comes after these and
        // has no mark, so a new colour needs both a longer array and its own case.
        var marks = new GameObject?[7];
        const float flat = 0.02f;
        for (int c = 0; c < marks.Length; c++)
        {
            var mark = new GameObject(((TileColor)c).ToString(), root);
            var look = c is (int)TileColor.Orange or (int)TileColor.Yellow or (int)TileColor.Pink ? looks.markDark : looks.markLight;
            var t = mark.transform;
            switch ((TileColor)c)
            {
                case TileColor.Red:
                    FollowerPart(t, "Dot", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.085f, 0.085f, flat), look, body);
                    break;
                case TileColor.Blue:
                    FollowerPart(t, "Diamond", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.07f, 0.07f, flat), look, body, new Vector3(0f, 0f, 45f));
                    // A square turned by 45 degrees. Its width is now the diagonal, 0.07 * 1.41,
                    // or about 0.099.
                    break;
                case TileColor.Purple:
                    FollowerPart(t, "Triangle", PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.1f, 0.09f, flat), look, body);
                    break;
                case TileColor.Green:
                    // Two bars crossing at the same centre form the plus.
                    FollowerPart(t, "Bar", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.1f, 0.03f, flat), look, body);
                    FollowerPart(t, "Post", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.03f, 0.1f, flat), look, body);
                    break;
                case TileColor.Orange:
                    FollowerPart(t, "Square", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.075f, 0.075f, flat), look, body);
                    break;
                case TileColor.Yellow:
                    // The purple triangle turned upside down, so the two colours differ by shape
                    // and not only by shade.
                    FollowerPart(t, "Triangle", PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.1f, 0.09f, flat), look, body, new Vector3(0f, 0f, 180f));
                    break;
                // Reached only by Pink, as the other six values of the loop have their own case.
                // The dots are 0.05 wide at 0.035 either side, which leaves a gap of 0.02.
                default:
                    FollowerPart(t, "LeftDot", PrimitiveShape.Sphere, new Vector3(-0.035f, 0f, 0f), new Vector3(0.05f, 0.05f, flat), look, body);
                    FollowerPart(t, "RightDot", PrimitiveShape.Sphere, new Vector3(0.035f, 0f, 0f), new Vector3(0.05f, 0.05f, flat), look, body);
                    break;
            }
            mark.SetActive(false);
            marks[c] = mark;
        }
        return marks;
    }

    /// <summary>
    /// Adds a pair of round eyes. The value apart is the distance from the middle to one eye, so
    /// 0.058 puts their centres 0.116 apart; the other proportions scale with size.
    /// </summary>
    private void Eyes(Transform model, float y, float z, float apart, float size)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            Part(model, "Eye", PrimitiveShape.Sphere, new Vector3(side * apart, y, z), new Vector3(size, size * 1.15f, size * 0.6f), looks.eyeWhite);
            // The white reaches 0.3 * size in front of z and the pupil 0.28 + 0.15 = 0.43 * size,
            // so the pupil stands out instead of being buried in the white.
            Part(model, "Pupil", PrimitiveShape.Sphere, new Vector3(side * apart, y - size * 0.05f, z + size * 0.28f),
                new Vector3(size * 0.5f, size * 0.6f, size * 0.3f), looks.eyePupil);
        }
    }

    /// <summary>Skin 0: a round bean with a round head.</summary>
    private Body BuildBean(Transform m)
    {
        // Made first because the head is linked to this renderer, which is also the one Build
        // gives to the Tile.
        var rend = Part(m, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.22f, 0f), new Vector3(0.31f, 0.37f, 0.3f), looks.passengerUnset);
        LinkedPart(m, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(0.28f, 0.27f, 0.27f), rend);
        Eyes(m, 0.52f, 0.115f, 0.058f, 0.075f);
        // The head's top is at 0.635, so a hat at 0.6 sits slightly down over it. The chest point
        // is 0.005 in front of the body's surface at z 0.15, which keeps the mark visible.
        return new Body(rend, 0.6f, new Vector3(0f, 0.25f, 0.155f));
    }

    /// <summary>Skin 1: taller and slimmer, in a peaked cap of its colour.</summary>
    private Body BuildCapped(Transform m)
    {
        var rend = Part(m, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.27f, 0f), new Vector3(0.27f, 0.46f, 0.26f), looks.passengerUnset);
        LinkedPart(m, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0.61f, 0f), new Vector3(0.25f, 0.25f, 0.25f), rend);
        LinkedPart(m, "Cap", PrimitiveShape.Sphere, new Vector3(0f, 0.69f, -0.01f), new Vector3(0.27f, 0.15f, 0.27f), rend);
        LinkedPart(m, "Peak", PrimitiveShape.RoundedBox, new Vector3(0f, 0.7f, 0.14f), new Vector3(0.19f, 0.022f, 0.11f), rend, roundness: 0.5f);
        // Centred exactly on the cap's top, 0.69 + 0.075 = 0.765, so its lower half is sunk in.
        Part(m, "Button", PrimitiveShape.Sphere, new Vector3(0f, 0.765f, -0.01f), new Vector3(0.05f, 0.035f, 0.05f), looks.capBrim);
        Eyes(m, 0.6f, 0.105f, 0.052f, 0.068f);
        // The hat goes higher than on the other skins, level with the top of the peak, so that it
        // covers the cap.
        return new Body(rend, 0.71f, new Vector3(0f, 0.3f, 0.135f));
    }

    /// <summary>Skin 2: a boxy body and head, with a backpack.</summary>
    private Body BuildBoxy(Transform m)
    {
        var rend = Part(m, "Body", PrimitiveShape.RoundedBox, new Vector3(0f, 0.2f, 0f), new Vector3(0.33f, 0.31f, 0.26f), looks.passengerUnset, roundness: 0.3f);
        LinkedPart(m, "Head", PrimitiveShape.RoundedBox, new Vector3(0f, 0.48f, 0f), new Vector3(0.29f, 0.24f, 0.26f), rend, roundness: 0.3f);
        // Spans z -0.225 to -0.115 and so overlaps the body's back at -0.13; the flap reaches a
        // little further out to stay visible.
        Part(m, "Backpack", PrimitiveShape.RoundedBox, new Vector3(0f, 0.23f, -0.17f), new Vector3(0.25f, 0.25f, 0.11f), looks.backpack, roundness: 0.3f);
        Part(m, "Flap", PrimitiveShape.RoundedBox, new Vector3(0f, 0.33f, -0.18f), new Vector3(0.23f, 0.07f, 0.12f), looks.backpackFlap, roundness: 0.4f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Flat eyes for a flat face, so the round Eyes helper is not used. The head's front is
            // at z 0.13, and the pupil ends at 0.148, in front of the white at 0.14.
            Part(m, "Eye", PrimitiveShape.RoundedBox, new Vector3(side * 0.062f, 0.5f, 0.13f), new Vector3(0.065f, 0.075f, 0.02f), looks.eyeWhite, roundness: 0.4f);
            Part(m, "Pupil", PrimitiveShape.RoundedBox, new Vector3(side * 0.062f, 0.495f, 0.142f), new Vector3(0.032f, 0.04f, 0.012f), looks.eyePupil, roundness: 0.4f);
        }
        return new Body(rend, 0.6f, new Vector3(0f, 0.21f, 0.135f));
    }

    /// <summary>The Hater: a stout dark figure with glowing eyes and a scowl. No bus takes it.</summary>
    private Body BuildHater(Transform m)
    {
        var rend = Part(m, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.23f, 0f), new Vector3(0.36f, 0.38f, 0.34f), looks.passengerUnset);
        LinkedPart(m, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0.52f, 0f), new Vector3(0.3f, 0.27f, 0.28f), rend);
        foreach (float side in new[] { -1f, 1f })
        {
            Part(m, "Eye", PrimitiveShape.Sphere, new Vector3(side * 0.062f, 0.52f, 0.125f), new Vector3(0.06f, 0.045f, 0.03f), looks.haterEye);
            // Brows slant down towards the middle: a scowl.
            Part(m, "Brow", PrimitiveShape.RoundedBox, new Vector3(side * 0.062f, 0.575f, 0.13f), new Vector3(0.1f, 0.025f, 0.02f), looks.haterBrow,
                new Vector3(0f, 0f, side * 22f), roundness: 0.4f);
        }
        Part(m, "Frown", PrimitiveShape.RoundedBox, new Vector3(0f, 0.455f, 0.135f), new Vector3(0.09f, 0.018f, 0.02f), looks.haterBrow,
            new Vector3(0f, 0f, 0f), roundness: 0.4f);
        // Leaving chest out keeps it null, which makes Build skip the colour mark.
        return new Body(rend, 0.63f);
    }
}
