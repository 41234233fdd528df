/*
 * Builds the bus objects in code from primitive shapes, one template per skin. Each template runs
 * Build, which makes the parts common to the skins (components, a body node, four wheels) and then
 * calls the skin's own body method. That method makes one multi-slot renderer, links the coloured
 * parts to its slots, and fills the seat and stair lists on the Bus through the shared helpers.
 * Parts that should bounce and nod hang under the body node; wheels, seat points and stair points
 * hang on the root, so they only travel with it. The bus clips find these nodes again through
 * BusRig.
 */
using System.Numerics;
using Busline.Platform;
using static Scenes.Shapes;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>
/// The buses, one template per bus skin: 0 an open-top tour bus, 1 a rounded coach with a glass roof, 2 an
/// open-top double-decker. A bus faces +X (it drives in from the left and leaves to the right), its door
/// is on its station side, its stair points lead from the platform up to the deck, and three seat points
/// sit behind one another with the first at the front.
/// <para>The body renderer's material slots follow the bus skin (skin 0 paints slots 1 and 5, skin 1 slots
/// 0 and 1, skin 2 slots 1 and 3); the parts linked to those slots show the bus colour.</para>
/// </summary>
public sealed class BusTemplates
{
    private readonly Looks looks;
    /// <summary>
    /// One controller serves the buses of all skins. Its clips keep no state of their own: each
    /// poses the object it is given, from the time it is given.
    /// </summary>
    private readonly AnimatorController controller = Clips.Bus();
    /// <summary>One per bus skin, by skin id.</summary>
    public readonly Template[] skins;

    /// <summary>
    /// The bus is modelled around x = 0 and z = 0, so these are the distances from its middle to
    /// the front or back and to either side. Positive x is the front, positive z the station side.
    /// </summary>
    private const float halfLength = L.busLength * 0.5f;
    private const float halfWidth = L.busWidth * 0.5f;
    /// <summary>
    /// Sets the tyre size, the height of the axles and, through the rig, the roll speed, so the
    /// three stay in agreement.
    /// </summary>
    private const float wheelRadius = 0.17f;

    public BusTemplates(Looks looks)
    {
        this.looks = looks;
        // The position in this array is the skin id, so reordering the entries changes which bus a
        // skin id gives.
        skins =
        [
            new Template("Bus", p => Build(p, BuildTourBus)),
            new Template("Bus", p => Build(p, BuildCoach)),
            new Template("Bus", p => Build(p, BuildDoubleDecker)),
        ];
    }

    /// <summary>
    /// Makes what the skins share, then leaves the rest to buildBody. That callback has to set
    /// bus.rend and fill the seat and stair lists, as nothing here does.
    /// </summary>
    private GameObject Build(Transform? parent, Action<GameObject, Bus, BusRig, Transform> buildBody)
    {
        var go = new GameObject("Bus", parent);
        var bus = go.AddComponent<Bus>();
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        bus.animator = animator;
        var rig = go.AddComponent<BusRig>();
        // PoseBus divides the distance driven by this radius to get the roll: 0.17 units of travel
        // is one radian, about 57 degrees.
        rig.wheelRadius = wheelRadius;
        // Separate from the root because PoseBus moves the two differently: the root gets the
        // drive along x, the body gets the bounce and the tilt. It overwrites the root's local
        // position, so a bus has to be placed through its parent.
        var body = new GameObject("Body", go.transform).transform;
        rig.body = body;

        // Axles sit half a unit in from each end. With the centre one radius up, the tyres touch y
        // = 0. The wheels hang on the root, so they stay on the road while the body nods.
        foreach (float x in new[] { halfLength - 0.5f, -halfLength + 0.5f })
            foreach (float z in new[] { -halfWidth + 0.05f, halfWidth - 0.05f })
                rig.wheels.Add(Wheel(go.transform, new Vector3(x, wheelRadius, z), z > 0));

        buildBody(go, bus, rig, body);
        return go;
    }

    /// <summary>
    /// Returns an unrotated pivot that PoseBus turns about z. The parts carry their own rotation
    /// below it, because the clip overwrites the pivot's rotation.
    /// </summary>
    private Transform Wheel(Transform parent, Vector3 at, bool stationSide)
    {
        var w = Point(parent, "Wheel", at);
        // A quarter turn about x lays the cylinder's upright axis along z, the axle direction.
        var lay = new Vector3(90f, 0f, 0f);
        Part(w, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(wheelRadius * 2f, 0.15f, wheelRadius * 2f), looks.tyre, lay);
        // The sign puts hub and spoke on the side facing away from the bus: positive z on the
        // station side, negative on the other.
        float face = stationSide ? 0.078f : -0.078f;
        Part(w, "Hub", PrimitiveShape.Cylinder, new Vector3(0f, 0f, face), new Vector3(0.16f, 0.02f, 0.16f), looks.hubcap, lay);
        // A spoke shows the wheel turning.
        Part(w, "Spoke", PrimitiveShape.Box, new Vector3(0f, 0f, face * 1.06f), new Vector3(0.2f, 0.04f, 0.01f), looks.tyre);
        return w;
    }

    /// <summary>The body renderer with as many material slots as the skin paints; every slot starts chassis-dark.</summary>
    private MeshRenderer BodyRenderer(Transform body, string name, PrimitiveShape shape, Vector3 at, Vector3 size, int slots, Material first, float roundness = 0.2f)
    {
        // The slot count must be at least 1, since slot 0 is always written, and greater than the
        // highest slot the skin links to: painting slot 5 takes 6 slots.
        var r = Part(body, name, shape, at, size, first, roundness: roundness);
        var list = new Material[slots];
        list[0] = first;
        for (int i = 1; i < slots; i++) list[i] = looks.busChassis;
        r.materials = list;
        return r;
    }

    /// <summary>
    /// The order of xs is the order of the seat lists, front seat first. Each seat adds two
    /// renderers and one point, so seat i owns renderers 2i and 2i + 1.
    /// </summary>
    private void Seats(Bus bus, Transform root, Transform body, float[] xs, float deckY)
    {
        foreach (float x in xs)
        {
            var cushion = Part(body, "Seat", PrimitiveShape.RoundedBox, new Vector3(x, deckY + 0.03f, -0.02f), new Vector3(0.3f, 0.06f, 0.52f), looks.busChassis, roundness: 0.3f);
            // Lies on the negative x side of the cushion, so the rider faces the front.
            var back = Part(body, "SeatBack", PrimitiveShape.RoundedBox, new Vector3(x - 0.16f, deckY + 0.15f, -0.02f), new Vector3(0.06f, 0.24f, 0.52f), looks.busChassis, roundness: 0.3f);
            bus.seatRenderers.Add(cushion);
            bus.seatRenderers.Add(back);
            // Level with the cushion's top: its centre is 0.03 above the deck and half its height
            // is another 0.03. The point hangs on the root, so it does not follow the body's
            // bounce.
            bus.seatTransforms.Add(Point(root, "SeatPoint", new Vector3(x, deckY + 0.06f, -0.02f)));
        }
    }

    /// <summary>
    /// The points are added in climbing order, and doorX must match the x given to Door or riders
    /// would step through the wall.
    /// </summary>
    private static void Stairs(Bus bus, Transform root, float doorX, float stepY, float deckY)
    {
        // From the platform beside the door, up the step, onto the deck.
        bus.stairTransforms.Add(Point(root, "Stair0", new Vector3(doorX, L.platformTop, halfWidth + 0.31f)));
        bus.stairTransforms.Add(Point(root, "Stair1", new Vector3(doorX, stepY, halfWidth + 0.02f)));
        bus.stairTransforms.Add(Point(root, "Stair2", new Vector3(doorX, deckY, 0.12f)));
    }

    /// <summary>
    /// Only the lamps follow y; the bumpers keep a fixed height on every skin.
    /// </summary>
    private void Lights(Transform body, float y)
    {
        foreach (float z in new[] { -0.3f, 0.3f })
        {
            Part(body, "Headlight", PrimitiveShape.Sphere, new Vector3(halfLength + 0.005f, y, z), new Vector3(0.05f, 0.11f, 0.13f), looks.headlight);
            Part(body, "Taillight", PrimitiveShape.RoundedBox, new Vector3(-halfLength - 0.005f, y, z), new Vector3(0.03f, 0.08f, 0.12f), looks.taillight, roundness: 0.4f);
        }
        Part(body, "FrontBumper", PrimitiveShape.RoundedBox, new Vector3(halfLength + 0.02f, 0.22f, 0f), new Vector3(0.07f, 0.08f, L.busWidth - 0.04f), looks.busChassis, roundness: 0.4f);
        Part(body, "BackBumper", PrimitiveShape.RoundedBox, new Vector3(-halfLength - 0.02f, 0.22f, 0f), new Vector3(0.07f, 0.08f, L.busWidth - 0.04f), looks.busChassis, roundness: 0.4f);
    }

    /// <summary>
    /// Turns the two edges into a centre and a height: 0.27 and 0.56 give a centre of 0.415 and a
    /// height of 0.29. The panel's middle lies 0.008 outside the wall, so its face stands clear of
    /// the hull.
    /// </summary>
    private void Door(Transform body, float x, float bottom, float top)
    {
        Part(body, "Door", PrimitiveShape.RoundedBox, new Vector3(x, (bottom + top) * 0.5f, halfWidth + 0.008f),
            new Vector3(0.34f, top - bottom, 0.02f), looks.busGlassDark, roundness: 0.2f);
        Part(body, "Step", PrimitiveShape.RoundedBox, new Vector3(x, 0.17f, halfWidth + 0.05f), new Vector3(0.36f, 0.05f, 0.12f), looks.busTrim, roundness: 0.3f);
    }

    /// <summary>Skin 0: an open-top tour bus; the riders sit in full view. Paints slots 1 (body) and 5 (rim).</summary>
    private void BuildTourBus(GameObject go, Bus bus, BusRig rig, Transform body)
    {
        const float deck = 0.58f;
        var chassis = BodyRenderer(body, "Chassis", PrimitiveShape.RoundedBox, new Vector3(0f, 0.21f, 0f), new Vector3(L.busLength - 0.06f, 0.12f, L.busWidth - 0.05f), 6, looks.busChassis);
        bus.rend = chassis;
        LinkedPart(body, "Hull", PrimitiveShape.RoundedBox, new Vector3(0f, 0.42f, 0f), new Vector3(L.busLength, 0.34f, L.busWidth), chassis, 1, roundness: 0.22f);
        // Seen from above the deck is most of the bus: it carries the light top colour, the rim the strong one.
        LinkedPart(body, "Deck", PrimitiveShape.Box, new Vector3(0f, deck, 0f), new Vector3(L.busLength - 0.16f, 0.02f, L.busWidth - 0.14f), chassis, 5);
        // The hull's top is at 0.42 + 0.17 = 0.59, and a 0.07 high rim centred at 0.625 starts
        // right there. Each rim piece is moved in by half its thickness, which keeps its outer
        // face flush with the bus's edge.
        const float rimY = 0.625f, rim = 0.085f;
        LinkedPart(body, "RimFront", PrimitiveShape.RoundedBox, new Vector3(halfLength - rim * 0.5f, rimY, 0f), new Vector3(rim, 0.07f, L.busWidth), chassis, 1, roundness: 0.4f);
        LinkedPart(body, "RimBack", PrimitiveShape.RoundedBox, new Vector3(-halfLength + rim * 0.5f, rimY, 0f), new Vector3(rim, 0.07f, L.busWidth), chassis, 1, roundness: 0.4f);
        LinkedPart(body, "RimNear", PrimitiveShape.RoundedBox, new Vector3(0f, rimY, -halfWidth + rim * 0.5f), new Vector3(L.busLength, 0.07f, rim), chassis, 1, roundness: 0.4f);
        LinkedPart(body, "RimFar", PrimitiveShape.RoundedBox, new Vector3(0f, rimY, halfWidth - rim * 0.5f), new Vector3(L.busLength, 0.07f, rim), chassis, 1, roundness: 0.4f);
        // A hundredth larger than the hull both ways, so it shows by 0.005 on each face instead of
        // sharing the hull's surface.
        LinkedPart(body, "Stripe", PrimitiveShape.Box, new Vector3(0f, 0.36f, 0f), new Vector3(L.busLength + 0.01f, 0.06f, L.busWidth + 0.01f), chassis, 5);
        Part(body, "Windscreen", PrimitiveShape.RoundedBox, new Vector3(halfLength - 0.1f, 0.76f, 0f), new Vector3(0.05f, 0.24f, L.busWidth - 0.16f), looks.busGlass,
            new Vector3(0f, 0f, -14f), roundness: 0.3f);
        Door(body, -0.05f, 0.27f, 0.56f);
        Lights(body, 0.42f);
        Seats(bus, go.transform, body, [0.5f, -0.05f, -0.6f], deck);
        Stairs(bus, go.transform, -0.05f, 0.3f, deck);
    }

    /// <summary>Skin 1: a rounded coach with a glass roof on pillars; the riders show through the roof and the
    /// open windows. Paints slots 0 (body) and 1 (pillars and roof frame).</summary>
    private void BuildCoach(GameObject go, Bus bus, BusRig rig, Transform body)
    {
        // wallY and roofY are centre heights, so the walls run from 0.25 to 0.59.
        const float deck = 0.3f, wallY = 0.42f, wallH = 0.34f, roofY = 1.13f, wall = 0.06f;
        Part(body, "Chassis", PrimitiveShape.RoundedBox, new Vector3(0f, 0.2f, 0f), new Vector3(L.busLength - 0.06f, 0.1f, L.busWidth - 0.05f), looks.busChassis);
        // A hollow body: four side panels, so the seats inside can be seen.
        var near = BodyRenderer(body, "HullNear", PrimitiveShape.RoundedBox, new Vector3(0f, wallY, -halfWidth + wall * 0.5f), new Vector3(L.busLength, wallH, wall), 2, looks.busChassis, roundness: 0.3f);
        // The near wall, not the chassis, is the painted renderer here: slot 0 is a body colour on
        // this skin and shows on the wall itself.
        bus.rend = near;
        LinkedPart(body, "Floor", PrimitiveShape.Box, new Vector3(0f, deck, 0f), new Vector3(L.busLength - 0.1f, 0.04f, L.busWidth - 0.08f), near, 1);
        LinkedPart(body, "HullFar", PrimitiveShape.RoundedBox, new Vector3(0f, wallY, halfWidth - wall * 0.5f), new Vector3(L.busLength, wallH, wall), near, 0, roundness: 0.3f);
        LinkedPart(body, "HullFront", PrimitiveShape.RoundedBox, new Vector3(halfLength - 0.08f, wallY, 0f), new Vector3(0.16f, wallH, L.busWidth), near, 0, roundness: 0.3f);
        LinkedPart(body, "HullBack", PrimitiveShape.RoundedBox, new Vector3(-halfLength + wall * 0.5f, wallY, 0f), new Vector3(wall, wallH, L.busWidth), near, 0, roundness: 0.3f);
        // Pillars fill the gap from the wall's top at 0.59 to the middle of the roof frame at
        // 1.13, giving a height of 0.54 centred at 0.86. Their upper ends are hidden inside the
        // frame.
        float pillarY = (wallY + wallH * 0.5f + roofY) * 0.5f, pillarH = roofY - (wallY + wallH * 0.5f);
        foreach (float z in new[] { -halfWidth + 0.035f, halfWidth - 0.035f })
            foreach (float x in new[] { -halfLength + 0.04f, -0.55f, 0.05f, halfLength - 0.05f })
                LinkedPart(body, "Pillar", PrimitiveShape.RoundedBox, new Vector3(x, pillarY, z), new Vector3(0.07f, pillarH, 0.07f), near, 1, roundness: 0.4f);
        LinkedPart(body, "RoofFrameNear", PrimitiveShape.RoundedBox, new Vector3(0f, roofY, -halfWidth + 0.05f), new Vector3(L.busLength, 0.07f, 0.1f), near, 1, roundness: 0.4f);
        LinkedPart(body, "RoofFrameFar", PrimitiveShape.RoundedBox, new Vector3(0f, roofY, halfWidth - 0.05f), new Vector3(L.busLength, 0.07f, 0.1f), near, 1, roundness: 0.4f);
        LinkedPart(body, "RoofFrameFront", PrimitiveShape.RoundedBox, new Vector3(halfLength - 0.06f, roofY, 0f), new Vector3(0.12f, 0.07f, L.busWidth), near, 1, roundness: 0.4f);
        LinkedPart(body, "RoofFrameBack", PrimitiveShape.RoundedBox, new Vector3(-halfLength + 0.06f, roofY, 0f), new Vector3(0.12f, 0.07f, L.busWidth), near, 1, roundness: 0.4f);
        var glass = Lit("Coach glass", Palette.busGlass.WithAlpha(0.3f));
        Part(body, "GlassRoof", PrimitiveShape.Box, new Vector3(0f, roofY, 0f), new Vector3(L.busLength - 0.2f, 0.03f, L.busWidth - 0.18f), glass);
        Part(body, "Windscreen", PrimitiveShape.Box, new Vector3(halfLength - 0.05f, pillarY, 0f), new Vector3(0.03f, pillarH, L.busWidth - 0.12f), glass);
        Door(body, 0.68f, 0.27f, 0.58f);
        Lights(body, 0.4f);
        // The floor is 0.04 thick and centred on deck, so its surface, where the seats stand, is
        // 0.02 higher.
        Seats(bus, go.transform, body, [0.3f, -0.25f, -0.8f], deck + 0.02f);
        Stairs(bus, go.transform, 0.68f, 0.2f, deck + 0.04f);
    }

    /// <summary>Skin 2: an open-top double-decker; the riders sit on the upper deck. Paints slots 1 (lower deck)
    /// and 3 (upper deck).</summary>
    private void BuildDoubleDecker(GameObject go, Bus bus, BusRig rig, Transform body)
    {
        const float upper = 0.84f;
        var chassis = BodyRenderer(body, "Chassis", PrimitiveShape.RoundedBox, new Vector3(0f, 0.2f, 0f), new Vector3(L.busLength - 0.06f, 0.1f, L.busWidth - 0.05f), 4, looks.busChassis);
        bus.rend = chassis;
        LinkedPart(body, "LowerDeck", PrimitiveShape.RoundedBox, new Vector3(0f, 0.45f, 0f), new Vector3(L.busLength, 0.42f, L.busWidth), chassis, 1, roundness: 0.2f);
        Part(body, "LowerWindowsNear", PrimitiveShape.RoundedBox, new Vector3(-0.15f, 0.53f, -halfWidth - 0.004f), new Vector3(1.6f, 0.15f, 0.02f), looks.busGlassDark, roundness: 0.3f);
        // Shorter than the near row to leave room for the door: it ends at x = 0.45, while the
        // door starts at 0.61. The near row's end at 0.65 would run into it.
        Part(body, "LowerWindowsFar", PrimitiveShape.RoundedBox, new Vector3(-0.25f, 0.53f, halfWidth + 0.004f), new Vector3(1.4f, 0.15f, 0.02f), looks.busGlassDark, roundness: 0.3f);
        Part(body, "Windscreen", PrimitiveShape.RoundedBox, new Vector3(halfLength + 0.004f, 0.5f, 0f), new Vector3(0.02f, 0.2f, L.busWidth - 0.2f), looks.busGlass, roundness: 0.3f);
        // Takes slot 1 like the lower deck; slot 3 shows on the band and the top floor. It starts
        // at 0.65, just inside the lower deck's top at 0.66, and the band covers that joint.
        LinkedPart(body, "UpperDeck", PrimitiveShape.RoundedBox, new Vector3(0f, 0.74f, 0f), new Vector3(L.busLength - 0.04f, 0.18f, L.busWidth - 0.02f), chassis, 1, roundness: 0.25f);
        LinkedPart(body, "DeckBand", PrimitiveShape.Box, new Vector3(0f, 0.66f, 0f), new Vector3(L.busLength + 0.01f, 0.05f, L.busWidth + 0.01f), chassis, 3);
        // Rests on the upper deck's top: 0.74 + 0.09 = 0.83, which is also the underside of this
        // 0.02 thick floor.
        LinkedPart(body, "TopFloor", PrimitiveShape.Box, new Vector3(0f, upper, 0f), new Vector3(L.busLength - 0.18f, 0.02f, L.busWidth - 0.16f), chassis, 3);
        Part(body, "RailNear", PrimitiveShape.RoundedBox, new Vector3(0f, 0.9f, -halfWidth + 0.05f), new Vector3(L.busLength - 0.06f, 0.04f, 0.04f), looks.busTrim, roundness: 0.5f);
        Part(body, "RailFar", PrimitiveShape.RoundedBox, new Vector3(0f, 0.9f, halfWidth - 0.05f), new Vector3(L.busLength - 0.06f, 0.04f, 0.04f), looks.busTrim, roundness: 0.5f);
        Door(body, 0.78f, 0.27f, 0.64f);
        // Lower than on the other skins, because the windscreen's bottom edge is at 0.4 and the
        // headlights reach up to 0.395.
        Lights(body, 0.34f);
        Seats(bus, go.transform, body, [0.45f, -0.1f, -0.65f], upper);
        Stairs(bus, go.transform, 0.78f, 0.46f, upper);
    }
}
