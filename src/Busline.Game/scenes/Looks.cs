/*
 * Holds the materials that scene templates and scenery share, plus the per-colour tables for
 * passengers and buses. Field initializers create everything when a Looks is constructed, so there
 * is no setup call and no order to follow. The scene builder makes one instance and passes it to
 * the template builders and the diorama, and gives its tileHelper to both the board builder and
 * the bus factory, so passengers and buses of one colour number take their materials from the same
 * tables.
 */
using Busline.Platform;
using static Scenes.Shapes;
using P = Scenes.Palette;

namespace Scenes;

/// <summary>
/// The materials of one scene load, made from the palette. Each load makes its own set, so a look changed
/// during a level (the ground of a scenery set, a passenger's outline copy) never leaks into the next.
/// </summary>
public sealed class Looks
{
    /// <summary>
    /// Readonly fixes the reference only. The material itself can still be altered, and the change
    /// then shows on everything in this scene that uses it.
    /// </summary>
    public readonly Material groundTile = Lit("Ground tile", P.groundTile);
    public readonly Material groundTileSide = Lit("Ground tile side", P.groundTileSide);
    public readonly Material wall = Lit("Wall", P.wall);
    public readonly Material wallPost = Lit("Wall post", P.wallPost);
    public readonly Material tunnelStone = Lit("Tunnel stone", P.tunnelStone);
    public readonly Material tunnelStoneTop = Lit("Tunnel stone top", P.tunnelStoneTop);
    /// <summary>
    /// Unlit, so it keeps its palette colour whatever the scene's lighting; the same goes for the
    /// other Unlit entries, such as the headlights and the lamp glow.
    /// </summary>
    public readonly Material tunnelMouth = Unlit("Tunnel mouth", P.tunnelMouth);
    public readonly Material tunnelArrow = Lit("Tunnel arrow", P.tunnelArrow);
    public readonly Material pinBeam = Lit("Pin beam", P.pinBeam);
    public readonly Material pinStripe = Lit("Pin stripe", P.pinStripe);
    public readonly Material pinKnob = Lit("Pin knob", P.pinKnob);
    public readonly Material pinPost = Lit("Pin post", P.pinPost);
    public readonly Material pinSpark = Unlit("Pin spark", P.pinSpark);
    /// <summary>
    /// One material per palette entry, in palette order, so an index into the palette list is also
    /// an index here. The number in the name only tells them apart.
    /// </summary>
    public readonly Material[] cellEditor = P.cellEditorLooks.Select((c, i) => Lit("Cell editor " + i, c)).ToArray();

    /// <summary>
    /// Uses the same palette colour as passengerUnset but is a material of its own, so altering one
    /// leaves the other alone.
    /// </summary>
    public readonly Material shadow = Lit("Hidden passenger", P.shadowLook);
    public readonly Material hatCrown = Lit("Hat", P.hatCrown);
    public readonly Material hatBand = Lit("Hat band", P.hatBand);
    public readonly Material eyeWhite = Lit("Eye", P.eyeWhite);
    public readonly Material eyePupil = Lit("Pupil", P.eyePupil);
    public readonly Material shoe = Lit("Shoe", P.shoe);
    public readonly Material capBrim = Lit("Cap brim", P.capBrim);
    public readonly Material backpack = Lit("Backpack", P.backpack);
    public readonly Material backpackFlap = Lit("Backpack flap", P.backpackFlap);
    public readonly Material haterBrow = Lit("Hater brow", P.haterBrow);
    public readonly Material haterEye = Unlit("Hater eye", P.haterEye);
    public readonly Material dropShadow = Unlit("Drop shadow", P.dropShadow);
    public readonly Material markLight = Lit("Colour mark light", P.markLight);
    public readonly Material markDark = Lit("Colour mark dark", P.markDark);
    /// <summary>What a passenger template shows before the board gives it its colour.</summary>
    public readonly Material passengerUnset = Lit("Passenger", P.shadowLook);

    /// <summary>
    /// These bus parts look the same on every bus. The parts that follow the bus colour (body, top,
    /// seats) are in tileHelper instead.
    /// </summary>
    public readonly Material busChassis = Lit("Bus chassis", P.busChassis);
    public readonly Material busGlass = Lit("Bus glass", P.busGlass);
    public readonly Material busGlassDark = Lit("Bus dark glass", P.busGlassDark);
    public readonly Material busDeck = Lit("Bus deck", P.busDeck);
    public readonly Material busTrim = Lit("Bus trim", P.busTrim);
    public readonly Material tyre = Lit("Tyre", P.tyre);
    public readonly Material hubcap = Lit("Hubcap", P.hubcap);
    public readonly Material headlight = Unlit("Headlight", P.headlight);
    public readonly Material taillight = Unlit("Tail light", P.taillight);

    public readonly Material grass = Lit("Grass", P.grass);
    public readonly Material platform = Lit("Platform", P.platform);
    public readonly Material walkway = Lit("Walkway", P.walkway);
    public readonly Material platformEdge = Lit("Platform edge", P.platformEdge);
    public readonly Material safetyLine = Lit("Safety line", P.safetyLine);
    public readonly Material slotMark = Lit("Slot mark", P.slotMark);
    public readonly Material slotMarkInner = Lit("Slot mark inner", P.slotMarkInner);
    public readonly Material asphalt = Lit("Asphalt", P.asphalt);
    public readonly Material roadLine = Lit("Road line", P.roadLine);
    public readonly Material curb = Lit("Curb", P.curb);
    public readonly Material sidewalk = Lit("Sidewalk", P.sidewalk);
    public readonly Material signPole = Lit("Sign pole", P.signPole);
    public readonly Material signFace = Lit("Sign face", P.signFace);
    public readonly Material signRing = Lit("Sign ring", P.signRing);

    public readonly Material trunk = Lit("Trunk", P.trunk);
    public readonly Material rock = Lit("Rock", P.rock);
    public readonly Material rockDark = Lit("Rock dark", P.rockDark);
    public readonly Material benchWood = Lit("Bench wood", P.benchWood);
    public readonly Material benchMetal = Lit("Bench metal", P.benchMetal);
    public readonly Material lampPole = Lit("Lamp pole", P.lampPole);
    public readonly Material lampGlow = Unlit("Lamp glow", P.lampGlow);
    /// <summary>
    /// The length follows the palette list, so adding a colour there adds a material here.
    /// </summary>
    public readonly Material[] flowers = P.flowers.Select((c, i) => Lit("Flower " + i, c)).ToArray();
    public readonly Material houseWall = Lit("House wall", P.houseWall);
    public readonly Material[] houseRoofs = P.houseRoofs.Select((c, i) => Lit("Roof " + i, c)).ToArray();
    public readonly Material window = Lit("Window", P.window);
    public readonly Material door = Lit("Door", P.door);
    public readonly Material fence = Lit("Fence", P.fence);
    public readonly Material cactus = Lit("Cactus", P.cactus);
    public readonly Material snow = Lit("Snow", P.snow);
    public readonly Material carrot = Lit("Carrot", P.carrot);
    /// <summary>
    /// The confetti of the success screen does not draw with these: it is made of interface panels
    /// coloured straight from the same palette list.
    /// </summary>
    public readonly Material[] confetti = P.confetti.Select((c, i) => Unlit("Confetti " + i, c)).ToArray();

    /// <summary>The colour materials of passengers and buses, indexed by <see cref="TileColor"/>.</summary>
    public readonly TileHelper tileHelper = BuildTileHelper();

    /// <summary>
    /// Static because a field initializer calls it, and those cannot use instance members.
    /// </summary>
    private static TileHelper BuildTileHelper()
    {
        // Size of all five tables. TileColor and passengerBright each need at least this many
        // entries, or the loop runs out of range; a colour numbered 8 or higher would have no
        // slot.
        const int n = 8;
        // GetNames sorts by numeric value, so names[i] belongs to colour i only while the enum
        // values run from 0 without gaps. The names only label materials; the palette is looked up
        // by number.
        var names = Enum.GetNames<TileColor>();
        var helper = new TileHelper
        {
            baseMaterials = new Material[n],
            activeMaterials = new Material[n],
            busMainMaterials = new Material[n],
            busTopMaterials = new Material[n],
            busSeatMaterials = new Material[n],
        };
        // Fills one column per pass: index 0 gets the passenger, bright passenger, bus body, bus
        // top and bus seat materials of colour 0. A skipped index would leave null entries.
        for (int i = 0; i < n; i++)
        {
            helper.baseMaterials[i] = Lit(names[i] + " passenger", P.PassengerBase(i));
            // The second look of the same passenger, kept at the same index as the base one, so
            // switching between them needs only the colour number.
            helper.activeMaterials[i] = Lit(names[i] + " passenger, can go", P.passengerBright[i]);
            helper.busMainMaterials[i] = Lit(names[i] + " bus", P.BusMain(i));
            helper.busTopMaterials[i] = Lit(names[i] + " bus top", P.BusTop(i));
            helper.busSeatMaterials[i] = Lit(names[i] + " bus seat", P.BusSeat(i));
        }
        return helper;
    }
}
