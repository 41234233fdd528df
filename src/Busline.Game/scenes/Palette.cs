using System.Numerics;
using Busline.Platform;

namespace Scenes;

/// <summary>
/// The look of the game in one place: every colour, size, position and timing the scene content uses.
/// A bright low-poly diorama seen from the station side: board in the middle, station and road in front.
/// Tune here; the templates and clips only read these values.
/// </summary>
public static class Palette
{
    // ----- passengers (index = TileColor: Red, Blue, Purple, Green, Orange, Yellow, Pink, Hater) -----

    /// <summary>The bright look of a passenger that can leave.</summary>
    public static readonly Color[] passengerBright =
    [
        Color.Hex("#F0443C"), Color.Hex("#3C7DF2"), Color.Hex("#A15BE0"), Color.Hex("#34C759"),
        Color.Hex("#FF8A1C"), Color.Hex("#FFD21F"), Color.Hex("#FF6FB8"), Color.Hex("#3A3A48"),
    ];

    /// <summary>The darker look of a passenger that is still blocked.</summary>
    public static Color PassengerBase(int color) =>
        color == (int)TileColor.Hater ? haterBase : passengerBlocked[color];

    /// <summary>Each bright colour at about three quarters of its lightness with nearly all of its hue kept, so
    /// blocked red, orange, yellow and pink stay as far apart as the bright ones (a plain darkening towards
    /// slate made them one brown).</summary>
    public static readonly Color[] passengerBlocked =
    [
        Color.Hex("#B61E20"), Color.Hex("#0058BC"), Color.Hex("#763AAD"), Color.Hex("#008E30"),
        Color.Hex("#BC5C00"), Color.Hex("#B49200"), Color.Hex("#BF4384"),
    ];

    /// <summary>Colour marks: a light shape on the darker colours, a dark one on the lighter.</summary>
    public static readonly Color markLight = Color.Hex("#FFFFFF");
    public static readonly Color markDark = Color.Hex("#1B1B24");
    public static readonly Color haterBase = Color.Hex("#24242E");

    /// <summary>A hidden passenger: a grey silhouette under a hat.</summary>
    public static readonly Color shadowLook = Color.Hex("#9096A8");
    public static readonly Color hatCrown = Color.Hex("#4B4665");
    public static readonly Color hatBand = Color.Hex("#FFC93C");

    public static readonly Color eyeWhite = Color.Hex("#FFFFFF");
    public static readonly Color eyePupil = Color.Hex("#1B1B24");
    public static readonly Color shoe = Color.Hex("#2E3040");
    public static readonly Color capBrim = Color.Hex("#FFFFFF");
    public static readonly Color backpack = Color.Hex("#B9733F");
    public static readonly Color backpackFlap = Color.Hex("#8E5426");
    public static readonly Color haterBrow = Color.Hex("#C8242C");
    public static readonly Color haterEye = Color.Hex("#FF5A4E");
    public static readonly Color dropShadow = Color.Hex("#1A2A1440");

    // ----- buses: main body, top (roof, rim or upper deck) and seats, per colour -----

    public static Color BusMain(int color) => color == (int)TileColor.Hater ? Color.Hex("#6B6E7A") : passengerBright[color];
    public static Color BusTop(int color) => Color.Lerp(BusMain(color), Color.white, 0.38f);
    public static Color BusSeat(int color) => BusMain(color).Scaled(0.62f);

    public static readonly Color busChassis = Color.Hex("#30333F");
    public static readonly Color busGlass = Color.Hex("#BFE6FF");
    public static readonly Color busGlassDark = Color.Hex("#2D3B52");
    public static readonly Color busDeck = Color.Hex("#E6E2DA");
    public static readonly Color busTrim = Color.Hex("#F4F4F4");
    public static readonly Color tyre = Color.Hex("#1F2029");
    public static readonly Color hubcap = Color.Hex("#D4D8E0");
    public static readonly Color headlight = Color.Hex("#FFF4B8");
    public static readonly Color taillight = Color.Hex("#E8303A");

    // ----- board -----

    public static readonly Color groundTile = Color.Hex("#F2EBDD");
    public static readonly Color groundTileSide = Color.Hex("#D9CDB6");
    public static readonly Color wall = Color.Hex("#FFFFFF");
    public static readonly Color wallPost = Color.Hex("#E7ECF3");
    public static readonly Color tunnelStone = Color.Hex("#6D7385");
    public static readonly Color tunnelStoneTop = Color.Hex("#858BA0");
    public static readonly Color tunnelMouth = Color.Hex("#14151C");
    public static readonly Color tunnelArrow = Color.Hex("#FFD21F");
    public static readonly Color tunnelCounter = Color.Hex("#FFFFFF");
    public static readonly Color pinBeam = Color.Hex("#FFC21A");
    public static readonly Color pinStripe = Color.Hex("#2E2E38");
    public static readonly Color pinKnob = Color.Hex("#E8413C");
    public static readonly Color pinPost = Color.Hex("#8A90A2");
    public static readonly Color pinSpark = Color.Hex("#FFF1A8");

    /// <summary>Editor looks of the cell kinds (plain, empty on start, empty space, next to the station, wall,
    /// empty on start and next to the station, hidden, underground, pin head, pin extension).</summary>
    public static readonly Color[] cellEditorLooks =
    [
        Color.Hex("#F2EBDD"), Color.Hex("#CFE8C8"), Color.Hex("#7A7A7A"), Color.Hex("#9FD3FF"), Color.Hex("#444444"),
        Color.Hex("#B5E0F0"), Color.Hex("#B9A7D9"), Color.Hex("#6D7385"), Color.Hex("#FFC21A"), Color.Hex("#FFE08A"),
    ];

    // ----- station, road and surroundings -----

    public static readonly Color sky = Color.Hex("#A6DDF7");
    public static readonly Color grass = Color.Hex("#8CCF68");
    public static readonly Color platform = Color.Hex("#D5D9E0");
    public static readonly Color walkway = Color.Hex("#E4DCCB");
    public static readonly Color platformEdge = Color.Hex("#B4BAC5");
    public static readonly Color safetyLine = Color.Hex("#FFD21F");
    public static readonly Color slotMark = Color.Hex("#FFFFFF");
    public static readonly Color slotMarkInner = Color.Hex("#C6CBD4");
    public static readonly Color asphalt = Color.Hex("#4B505C");
    public static readonly Color roadLine = Color.Hex("#F4F4F4");
    public static readonly Color curb = Color.Hex("#C2C7D0");
    public static readonly Color sidewalk = Color.Hex("#C9CED6");
    public static readonly Color signPole = Color.Hex("#7B8294");
    public static readonly Color signFace = Color.Hex("#2F7DE1");
    public static readonly Color signRing = Color.Hex("#FFFFFF");

    // ----- scenery -----

    public static readonly Color trunk = Color.Hex("#8A5A3B");
    public static readonly Color leaves = Color.Hex("#4DB35A");
    public static readonly Color leavesLight = Color.Hex("#74CC62");
    public static readonly Color pine = Color.Hex("#2F8F5B");
    public static readonly Color bush = Color.Hex("#3FA653");
    public static readonly Color rock = Color.Hex("#9EA4B0");
    public static readonly Color rockDark = Color.Hex("#7F8591");
    public static readonly Color benchWood = Color.Hex("#C9874B");
    public static readonly Color benchMetal = Color.Hex("#4A4F5C");
    public static readonly Color lampPole = Color.Hex("#3E4452");
    public static readonly Color lampGlow = Color.Hex("#FFF0A0");
    public static readonly Color[] flowers = [Color.Hex("#FF5E7E"), Color.Hex("#FFD23F"), Color.Hex("#FFFFFF"), Color.Hex("#B487FF")];
    public static readonly Color houseWall = Color.Hex("#FFF3E0");
    public static readonly Color[] houseRoofs = [Color.Hex("#E2574C"), Color.Hex("#4E8FD9"), Color.Hex("#F29F3D"), Color.Hex("#6DBB6A")];
    public static readonly Color window = Color.Hex("#7FC4F0");
    public static readonly Color door = Color.Hex("#8A5A3B");
    public static readonly Color fence = Color.Hex("#FFFFFF");
    public static readonly Color hill = Color.Hex("#7CC15C");

    /// <summary>Ground, foliage and hill colours of the scenery sets, by set: meadow, autumn park, desert, snow.</summary>
    public static readonly Color[] setGround = [Color.Hex("#8CCF68"), Color.Hex("#B9C96A"), Color.Hex("#EBCB8B"), Color.Hex("#EEF3F8")];
    public static readonly Color[] setLeaves = [Color.Hex("#4DB35A"), Color.Hex("#F08A2E"), Color.Hex("#6FAF4E"), Color.Hex("#2F7F5B")];
    public static readonly Color[] setLeavesLight = [Color.Hex("#74CC62"), Color.Hex("#F7B740"), Color.Hex("#8CC765"), Color.Hex("#FFFFFF")];
    public static readonly Color[] setHill = [Color.Hex("#7CC15C"), Color.Hex("#A9B85C"), Color.Hex("#E0AE6A"), Color.Hex("#DCE6F0")];
    public static readonly string[] setNames = ["Meadow", "Autumn park", "Desert", "Snowfield"];
    public static readonly Color cactus = Color.Hex("#4FA35A");
    public static readonly Color snow = Color.Hex("#FFFFFF");
    public static readonly Color carrot = Color.Hex("#FF8A1C");

    public static readonly Color[] confetti =
    [
        Color.Hex("#F0443C"), Color.Hex("#3C7DF2"), Color.Hex("#FFD21F"), Color.Hex("#34C759"), Color.Hex("#FF6FB8"), Color.Hex("#A15BE0"),
    ];

    // ----- menu -----

    public static readonly Color menuTitle = Color.Hex("#FFFFFF");
    public static readonly Color menuTitleOutline = Color.Hex("#1E2742");
    public static readonly Color menuTitleBus = Color.Hex("#FFD21F");
    public static readonly Color menuPanel = Color.Hex("#FFF8EEE6");
    public static readonly Color errorPanel = Color.Hex("#FFF8EE");
    public static readonly Color errorText = Color.Hex("#3B3355");

    // ----- sizes and places (world units; one board cell is 0.66) -----

    public static class Layout
    {
        public const float cell = GridGenerator.cellSpacing;
        public const float tileSize = 0.62f;
        public const float tileThickness = 0.12f;
        public const float wallHeight = 0.16f;
        public const float wallThickness = 0.08f;
        public const float postSize = 0.11f;
        public const float postHeight = 0.19f;

        /// <summary>Top of the station platform; passengers stand on it.</summary>
        public const float platformTop = 0.04f;
        /// <summary>The station row (the first slot's reference point is at x 0 on it).</summary>
        public const float stationZ = -1.7f;
        public const float platformBackZ = -0.42f;
        public const float platformFrontZ = -2.52f;
        public const float platformHalfWidth = 14f;
        public const float slotMarkSize = 0.54f;

        /// <summary>Middle of the road; buses stop here with their door towards the station.</summary>
        public const float roadZ = -3.16f;
        public const float roadHalfDepth = 0.66f;
        public const float roadHalfWidth = 30f;
        public const float busStopX = -0.65f;
        /// <summary>How far beside the stop a bus starts its arrival and ends its departure.</summary>
        public const float busTravel = 13f;

        public const float busLength = 2.3f;
        /// <summary>How far behind the stop the next bus waits: a bus length and a little gap.</summary>
        public const float nextBusGap = busLength + 0.25f;
        public const float busWidth = 0.94f;
        /// <summary>Door side of the bus (towards the station), from its middle.</summary>
        public const float busDoorSideZ = busWidth * 0.5f;

        public static readonly Vector3 stationFirstSlot = new(0f, platformTop, stationZ);
        public static readonly Vector3 busStop = new(busStopX, 0f, roadZ);

        public static readonly Vector3 cameraPosition = new(0f, 17f, -12f);
        /// <summary>Pitch of the camera down towards the board, degrees.</summary>
        public const float cameraPitch = 53f;
        public const float cameraFieldOfView = 29f;
        /// <summary>How much of the station row, either side of its middle, stays in view on narrow windows: what
        /// a 9:16 screen shows of it.</summary>
        public const float stationHalfWidthInView = 2.85f;
        /// <summary>Between stages the camera dives forward this far along its view.</summary>
        public const float cameraExitDistance = 7f;
        public const float cameraExitPitch = 8f;

        public static readonly Vector3 menuCameraPosition = new(-0.6f, 4.3f, -16.5f);
        public const float menuCameraPitch = 14f;
        public const float menuCameraYaw = 0f;
        public const float menuFieldOfView = 34f;

        public const float groundSize = 80f;
    }

    // ----- timings (seconds) -----

    public static class Timing
    {
        public const float walkCycle = 0.28f;
        public const float idlePassive = 2.2f;
        public const float idleActive = 0.9f;
        public const float climbCycle = 0.2f;
        public const float refusalShake = 0.42f;
        public const float lose = 0.6f;
        public const float loseAngry = 0.5f;
        public const float hatDisappear = 0.55f;
        public const float busComing = 1.25f;
        public const float busGoing = 1.4f;
        public const float busIdle = 0.5f;
        public const float cameraExit = 0.8f;
        public const float pinDisappear = 0.8f;
        public const float pinIdle = 1.6f;
        public const float confettiFall = 3.2f;
    }
}
