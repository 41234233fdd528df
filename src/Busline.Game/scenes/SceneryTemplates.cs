/*
 * Turns the per-arena palette colours into the data that dresses the ground around the board.
 * BuildSets walks the palette once and, for each arena, makes the leaf, hill and ground materials,
 * wraps the model methods in templates and pairs them with turn and scale ranges. A model method
 * runs when its template is instantiated: it makes a root under the given parent and hangs
 * primitive parts on it with Part. Static lays out a whole backdrop instead, calling House
 * directly and instantiating the tree and pine templates handed to it. Colours that do not vary by
 * arena come from the shared Looks.
 */
using System.Numerics;
using Busline.Platform;
using static Scenes.Shapes;

namespace Scenes;

/// <summary>
/// The scenery sets placed around the board, one per arena: meadow, autumn park, desert and snowfield. Each
/// has its decorations (trees, bushes, rocks, benches, lamp posts, flowers; cacti in the desert, snowmen in
/// the snow), its ground colour and a fixed row of houses and fences behind the board.
/// </summary>
public sealed class SceneryTemplates
{
    /// <summary>
    /// The model methods read this each time they build, so a template keeps this object in use and
    /// picks up the materials Looks holds at that moment, not those it held when BuildSets ran.
    /// </summary>
    private readonly Looks looks;

    public SceneryTemplates(Looks looks) => this.looks = looks;

    /// <summary>
    /// Lower and upper turn in degrees. Only Y differs, so a decoration may face any way but stays
    /// upright. The same array goes to every Kind call, so writing into it would change the range
    /// of all decorations at once.
    /// </summary>
    private static readonly Vector3[] anyTurn = [Vector3.Zero, new(0f, 360f, 0f)];

    /// <summary>
    /// Both ends have equal X, Y and Z, smallest first: Scale(0.8f, 1.2f) gives (0.8, 0.8, 0.8) and
    /// (1.2, 1.2, 1.2).
    /// </summary>
    private static Vector3[] Scale(float min, float max) => [new(min, min, min), new(max, max, max)];

    private static EnvironmentObjectData Kind(Template t, Vector3[] turn, float min, float max) =>
        new() { environmentObject = t, rotationInterval = turn, scaleInverval = Scale(min, max) };

    /// <summary>All sets, in arena order.</summary>
    public EnvironmentData[] BuildSets()
    {
        // The names decide how many sets there are. The other palette arrays are read with the
        // same index, so each needs an entry for every name; a shorter one throws in the loop.
        var sets = new EnvironmentData[Palette.setNames.Length];
        for (int s = 0; s < sets.Length; s++)
        {
            // Made once per set and captured by the templates below, so all trees, pines and
            // bushes of one arena share these material objects.
            var leaves = Lit("Leaves " + s, Palette.setLeaves[s]);
            var leavesLight = Lit("Leaves light " + s, Palette.setLeavesLight[s]);
            // A for loop has a single s for all its rounds, and the lambdas run later, when s has
            // moved on. This copy belongs to one round, so the snow test and Static see the right
            // arena.
            int set = s;
            // Tree and pine are made for every arena, even where the list below leaves them out,
            // because Static plants both at the sides.
            var tree = new Template("Tree", p => Tree(p, leaves, leavesLight));
            var pine = new Template("Pine", p => Pine(p, leaves, set == 3));
            var bush = new Template("Bush", p => Bush(p, leaves, leavesLight));
            var rock = new Template("Rock", Rock);
            var bench = new Template("Bench", Bench);
            var lamp = new Template("LampPost", LampPost);
            var flowers = new Template("Flowers", p => Flowers(p, leaves));
            // Index 2 is the desert and 3 the snowfield; any other index gets the full park list.
            // The order of the palette arrays therefore matters: inserting a set before these two
            // would give their decorations to the wrong arena.
            var kinds = s switch
            {
                2 => new[]
                {
                    Kind(new Template("Cactus", Cactus), anyTurn, 0.8f, 1.25f), Kind(rock, anyTurn, 0.8f, 1.3f),
                    Kind(new Template("Cactus", Cactus), anyTurn, 0.7f, 1.1f), Kind(lamp, anyTurn, 0.9f, 1f),
                },
                3 => new[]
                {
                    Kind(pine, anyTurn, 0.8f, 1.2f), Kind(new Template("Snowman", Snowman), anyTurn, 0.85f, 1.05f),
                    Kind(rock, anyTurn, 0.7f, 1.1f), Kind(lamp, anyTurn, 0.9f, 1f),
                },
                _ => new[]
                {
                    Kind(tree, anyTurn, 0.8f, 1.2f), Kind(pine, anyTurn, 0.8f, 1.15f), Kind(bush, anyTurn, 0.8f, 1.3f),
                    Kind(rock, anyTurn, 0.7f, 1.2f), Kind(bench, anyTurn, 0.95f, 1.05f), Kind(lamp, anyTurn, 0.95f, 1.05f),
                    Kind(flowers, anyTurn, 0.8f, 1.2f),
                },
            };
            var hill = Lit("Hill " + s, Palette.setHill[s]);
            sets[s] = new EnvironmentData
            {
                name = Palette.setNames[s],
                environmentObjectData = kinds,
                groundMaterial = Lit("Ground " + s, Palette.setGround[s]),
                staticEnvironment = new Template("Static scenery " + s, p => Static(p, set, tree, pine, hill)),
            };
        }
        return sets;
    }

    private GameObject Tree(Transform? parent, Material leaves, Material leavesLight)
    {
        var go = new GameObject("Tree", parent);
        var t = go.transform;
        // The trunk reaches from 0 to 0.5 and the crown, 0.56 high around 0.7, starts at 0.42, so
        // the two overlap and no gap shows. The lighter top is off centre to break the symmetry.
        Part(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0f, 0.25f, 0f), new Vector3(0.12f, 0.5f, 0.12f), looks.trunk);
        Part(t, "Crown", PrimitiveShape.Sphere, new Vector3(0f, 0.7f, 0f), new Vector3(0.62f, 0.56f, 0.62f), leaves);
        Part(t, "CrownTop", PrimitiveShape.Sphere, new Vector3(0.08f, 0.92f, -0.05f), new Vector3(0.38f, 0.34f, 0.38f), leavesLight);
        return go;
    }

    private GameObject Pine(Transform? parent, Material leaves, bool snowy)
    {
        var go = new GameObject("Pine", parent);
        var t = go.transform;
        Part(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0f, 0.12f, 0f), new Vector3(0.12f, 0.24f, 0.12f), looks.trunk);
        Part(t, "Lower", PrimitiveShape.Cone, new Vector3(0f, 0.45f, 0f), new Vector3(0.6f, 0.5f, 0.6f), leaves);
        Part(t, "Upper", PrimitiveShape.Cone, new Vector3(0f, 0.78f, 0f), new Vector3(0.44f, 0.44f, 0.44f), leaves);
        // The upper cone ends at 0.78 + 0.22 = 1.0 and the cap at 0.93 + 0.08 = 1.01, so the cap
        // just covers the tip. Moving one without the other buries the snow or leaves it floating.
        if (snowy) Part(t, "SnowCap", PrimitiveShape.Cone, new Vector3(0f, 0.93f, 0f), new Vector3(0.22f, 0.16f, 0.22f), looks.snow);
        return go;
    }

    private static GameObject Bush(Transform? parent, Material leaves, Material leavesLight)
    {
        var go = new GameObject("Bush", parent);
        var t = go.transform;
        // Three overlapping balls of different sizes; the light one on the right keeps the shape
        // from reading as a single blob.
        Part(t, "Ball", PrimitiveShape.Sphere, new Vector3(0f, 0.16f, 0f), new Vector3(0.42f, 0.34f, 0.4f), leaves);
        Part(t, "Ball", PrimitiveShape.Sphere, new Vector3(0.18f, 0.12f, 0.05f), new Vector3(0.28f, 0.24f, 0.28f), leavesLight);
        Part(t, "Ball", PrimitiveShape.Sphere, new Vector3(-0.16f, 0.11f, -0.04f), new Vector3(0.26f, 0.22f, 0.26f), leaves);
        return go;
    }

    private GameObject Rock(Transform? parent)
    {
        var go = new GameObject("Rock", parent);
        var t = go.transform;
        Part(t, "Stone", PrimitiveShape.RoundedBox, new Vector3(0f, 0.1f, 0f), new Vector3(0.36f, 0.22f, 0.3f), looks.rock, new Vector3(0f, 20f, 8f), roundness: 0.45f);
        Part(t, "Pebble", PrimitiveShape.RoundedBox, new Vector3(0.2f, 0.05f, 0.12f), new Vector3(0.16f, 0.1f, 0.14f), looks.rockDark, new Vector3(0f, -30f, 0f), roundness: 0.45f);
        return go;
    }

    private GameObject Bench(Transform? parent)
    {
        var go = new GameObject("Bench", parent);
        var t = go.transform;
        Part(t, "Seat", PrimitiveShape.RoundedBox, new Vector3(0f, 0.16f, 0f), new Vector3(0.56f, 0.04f, 0.18f), looks.benchWood, roundness: 0.3f);
        // The back rest stands at positive Z, so an unturned bench faces negative Z, like the
        // doors of the houses.
        Part(t, "Back", PrimitiveShape.RoundedBox, new Vector3(0f, 0.28f, 0.08f), new Vector3(0.56f, 0.12f, 0.03f), looks.benchWood, roundness: 0.3f);
        foreach (float x in new[] { -0.23f, 0.23f })
            Part(t, "Leg", PrimitiveShape.Box, new Vector3(x, 0.08f, 0f), new Vector3(0.04f, 0.16f, 0.16f), looks.benchMetal);
        return go;
    }

    private GameObject LampPost(Transform? parent)
    {
        var go = new GameObject("LampPost", parent);
        var t = go.transform;
        Part(t, "Foot", PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.14f, 0.06f, 0.14f), looks.lampPole);
        Part(t, "Pole", PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.05f, 1f, 0.05f), looks.lampPole);
        Part(t, "Lamp", PrimitiveShape.Sphere, new Vector3(0f, 1.04f, 0f), new Vector3(0.16f, 0.16f, 0.16f), looks.lampGlow);
        Part(t, "Cap", PrimitiveShape.Cone, new Vector3(0f, 1.14f, 0f), new Vector3(0.2f, 0.08f, 0.2f), looks.lampPole);
        return go;
    }

    private GameObject Flowers(Transform? parent, Material leaves)
    {
        var go = new GameObject("Flowers", parent);
        var t = go.transform;
        Part(t, "Patch", PrimitiveShape.Sphere, new Vector3(0f, 0.04f, 0f), new Vector3(0.5f, 0.1f, 0.4f), leaves);
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 1.05 radians, about 60 degrees each, come to 6.3, almost exactly one
            // full turn. The blooms lie on an ellipse that stays inside the patch: for i = 1 the
            // place is about (0.08, 0.1, 0.10).
            float a = i * 1.05f;
            var at = new Vector3(0.16f * MathF.Cos(a), 0.1f, 0.12f * MathF.Sin(a));
            // Colours repeat when there are fewer than six; the list must hold at least one, or
            // the remainder divides by zero.
            Part(t, "Bloom", PrimitiveShape.Sphere, at, new Vector3(0.08f, 0.06f, 0.08f), looks.flowers[i % looks.flowers.Length]);
        }
        return go;
    }

    private GameObject Cactus(Transform? parent)
    {
        var go = new GameObject("Cactus", parent);
        var t = go.transform;
        Part(t, "Stem", PrimitiveShape.Capsule, new Vector3(0f, 0.35f, 0f), new Vector3(0.18f, 0.7f, 0.18f), looks.cactus);
        Part(t, "ArmLeft", PrimitiveShape.Capsule, new Vector3(-0.14f, 0.42f, 0f), new Vector3(0.1f, 0.26f, 0.1f), looks.cactus);
        Part(t, "ArmRight", PrimitiveShape.Capsule, new Vector3(0.13f, 0.32f, 0f), new Vector3(0.1f, 0.22f, 0.1f), looks.cactus);
        Part(t, "Bloom", PrimitiveShape.Sphere, new Vector3(0f, 0.71f, 0f), new Vector3(0.07f, 0.05f, 0.07f), looks.flowers[0]);
        return go;
    }

    private GameObject Snowman(Transform? parent)
    {
        var go = new GameObject("Snowman", parent);
        var t = go.transform;
        Part(t, "Base", PrimitiveShape.Sphere, new Vector3(0f, 0.16f, 0f), new Vector3(0.34f, 0.32f, 0.34f), looks.snow);
        Part(t, "Middle", PrimitiveShape.Sphere, new Vector3(0f, 0.4f, 0f), new Vector3(0.25f, 0.24f, 0.25f), looks.snow);
        Part(t, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0.58f, 0f), new Vector3(0.18f, 0.18f, 0.18f), looks.snow);
        // The quarter turn about X lays the cone along Z. It spans -0.06 to -0.16 while the head
        // ends at -0.09, so its base is sunk in the face.
        Part(t, "Nose", PrimitiveShape.Cone, new Vector3(0f, 0.58f, -0.11f), new Vector3(0.04f, 0.1f, 0.04f), looks.carrot, new Vector3(-90f, 0f, 0f));
        Part(t, "Hat", PrimitiveShape.Cylinder, new Vector3(0f, 0.7f, 0f), new Vector3(0.13f, 0.1f, 0.13f), looks.benchMetal);
        return go;
    }

    /// <summary>
    /// The origin is at ground level in the middle of the walls, and the front looks along negative
    /// Z, towards the board.
    /// </summary>
    private GameObject House(Transform parent, Vector3 at, float width, Material roof)
    {
        var go = new GameObject("House", parent);
        go.transform.localPosition = at;
        var t = go.transform;
        Part(t, "Walls", PrimitiveShape.RoundedBox, new Vector3(0f, 0.38f, 0f), new Vector3(width, 0.76f, 0.8f), looks.houseWall, roundness: 0.06f);
        Part(t, "Roof", PrimitiveShape.RoundedBox, new Vector3(0f, 0.86f, 0f), new Vector3(width + 0.12f, 0.22f, 0.92f), roof, roundness: 0.2f);
        // The walls end at Z -0.4. Doors and windows are centred at -0.41, so they stand out
        // slightly and do not flicker against the wall.
        Part(t, "Door", PrimitiveShape.RoundedBox, new Vector3(0f, 0.2f, -0.41f), new Vector3(0.2f, 0.38f, 0.03f), looks.door, roundness: 0.2f);
        // The windows move with the width: 1.2 puts them at -0.36 and 0.36, with the wall ending
        // at 0.6. Below a width of 0.5 they would stick out past the corners.
        foreach (float x in new[] { -width * 0.3f, width * 0.3f })
            Part(t, "Window", PrimitiveShape.RoundedBox, new Vector3(x, 0.48f, -0.41f), new Vector3(0.2f, 0.18f, 0.03f), looks.window, roundness: 0.2f);
        return go;
    }

    /// <summary>The fixed scenery of a set: a row of houses with fences behind the board, hills on the horizon
    /// and a few trees far to the sides for wide windows.</summary>
    public const float houseRowZ = 7.5f;
    /// <summary>
    /// Between the end of the deepest board and the house roofs, whose front edge is at 7.5 - 0.46
    /// = 7.04.
    /// </summary>
    public const float fenceRowZ = 6.75f;

    private GameObject Static(Transform? parent, int set, Template tree, Template pine, Material hill)
    {
        var go = new GameObject("StaticScenery", parent);
        var t = go.transform;
        // Near enough that whole houses show under the top edge of the view, far enough to stay behind the
        // deepest board (ten rows end at about z 6.3).
        float[] houseXs = [-7.6f, -5.3f, -1.1f, 3.1f, 5.4f, 7.8f];
        for (int i = 0; i < houseXs.Length; i++)
        {
            // The desert keeps only houses 0, 2 and 4, at -7.6, -1.1 and 5.4, which are all of the
            // narrow 1.2 kind.
            if (set == 2 && i % 2 == 1) continue;
            House(t, new Vector3(houseXs[i], 0f, houseRowZ), 1.2f + 0.2f * (i % 2), looks.houseRoofs[i % looks.houseRoofs.Length]);
        }
        for (float x = -12f; x <= 12f; x += 0.6f)
        {
            // Leaves openings around x = 1 and x = -3, both between two houses. With posts 0.6
            // apart, those near 0.6 and 1.2 go, and those near -3.6, -3.0 and -2.4.
            if (MathF.Abs(x - 1f) < 0.7f || MathF.Abs(x + 3f) < 0.7f) continue;
            Part(t, "Fence", PrimitiveShape.RoundedBox, new Vector3(x, 0.14f, fenceRowZ), new Vector3(0.06f, 0.28f, 0.06f), looks.fence, roundness: 0.3f);
        }
        // Each hill is centred below the ground, so only a dome up to -0.6 + 1.6 = 1.0 shows.
        // Alternating depths of 10.5 and 11.5 keep the row from looking flat.
        for (int i = 0; i < 5; i++)
            Part(t, "Hill", PrimitiveShape.Sphere, new Vector3(-12f + i * 6f, -0.6f, 10.5f + (i % 2)), new Vector3(7f, 3.2f, 3f), hill);
        foreach (float x in new[] { -9.5f, -7f, 7f, 9.5f })
            foreach (float z in new[] { -1f, 2.5f, 6f })
            {
                // The cast drops the fraction and the lowest bit picks the model, which also works
                // for negative sums. At z = -1 all four are trees and at z = 6 all are pines; at
                // 2.5 they alternate, as -9.5 + 2.5 = -7 is odd and gives a pine.
                var decoration = (((int)(x + z)) & 1) == 0 ? tree.Instantiate(t) : pine.Instantiate(t);
                decoration.transform.localPosition = new Vector3(x, 0f, z);
            }
        return go;
    }
}
