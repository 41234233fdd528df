using System.Numerics;
using Busline.Platform;
using static Scenes.Shapes;
using L = Scenes.Palette.Layout;

namespace Scenes;

/// <summary>The fixed ground of the level: the grass, the station platform with its bus-stop sign, and the road.</summary>
public static class Diorama
{
    /// <summary>The grass around everything; tagged so a scenery set can recolour it.</summary>
    public static GameObject Ground(Looks looks)
    {
        var r = Part(null, "Ground", PrimitiveShape.Box, new Vector3(0f, -0.07f, 4f), new Vector3(L.groundSize, 0.1f, L.groundSize), looks.grass);
        r.gameObject.tag = EnvironmentManager.groundTag;
        return r.gameObject;
    }

    /// <summary>The platform in front of the board where passengers queue, with its safety line and sign.</summary>
    public static GameObject Station(Looks looks)
    {
        var go = new GameObject("StationPlatform");
        var t = go.transform;
        float depth = L.platformBackZ - L.platformFrontZ;
        float mid = (L.platformBackZ + L.platformFrontZ) * 0.5f;
        Part(t, "Platform", PrimitiveShape.Box, new Vector3(0f, L.platformTop - 0.06f, mid), new Vector3(L.platformHalfWidth * 2f, 0.12f, depth), looks.platform);
        // The walkway between the board and the queue, in warmer paving.
        float walkFront = L.stationZ + L.slotMarkSize * 0.5f + 0.14f;
        Part(t, "Walkway", PrimitiveShape.Box, new Vector3(0f, L.platformTop + 0.001f, (L.platformBackZ + walkFront) * 0.5f),
            new Vector3(L.platformHalfWidth * 2f, 0.002f, L.platformBackZ - walkFront), looks.walkway);
        Part(t, "Edge", PrimitiveShape.Box, new Vector3(0f, L.platformTop - 0.055f, L.platformFrontZ + 0.06f), new Vector3(L.platformHalfWidth * 2f, 0.12f, 0.12f), looks.platformEdge);
        Part(t, "SafetyLine", PrimitiveShape.Box, new Vector3(0f, L.platformTop + 0.002f, L.platformFrontZ + 0.2f), new Vector3(L.platformHalfWidth * 2f, 0.004f, 0.07f), looks.safetyLine);

        // The bus-stop sign, just before the stop as a bus drives in.
        var sign = Point(t, "BusStopSign", new Vector3(L.busStopX - 1.75f, L.platformTop, L.platformFrontZ + 0.34f));
        Part(sign, "Pole", PrimitiveShape.Cylinder, new Vector3(0f, 0.55f, 0f), new Vector3(0.06f, 1.1f, 0.06f), looks.signPole);
        Part(sign, "Ring", PrimitiveShape.Cylinder, new Vector3(0f, 1.18f, 0f), new Vector3(0.42f, 0.04f, 0.42f), looks.signRing, new Vector3(-90f, 0f, 0f));
        Part(sign, "Face", PrimitiveShape.Cylinder, new Vector3(0f, 1.18f, -0.005f), new Vector3(0.34f, 0.05f, 0.34f), looks.signFace, new Vector3(-90f, 0f, 0f));
        Part(sign, "Glyph", PrimitiveShape.RoundedBox, new Vector3(0f, 1.18f, -0.035f), new Vector3(0.18f, 0.12f, 0.01f), looks.signRing, roundness: 0.3f);
        return go;
    }

    /// <summary>The road the buses drive along, with a curb on the far side and a pavement beyond.</summary>
    public static GameObject Road(Looks looks)
    {
        var go = new GameObject("Road");
        var t = go.transform;
        float near = L.roadZ + L.roadHalfDepth, far = L.roadZ - L.roadHalfDepth;
        Part(t, "Asphalt", PrimitiveShape.Box, new Vector3(0f, -0.03f, L.roadZ), new Vector3(L.roadHalfWidth * 2f, 0.06f, near - far), looks.asphalt);
        Part(t, "EdgeLine", PrimitiveShape.Box, new Vector3(0f, 0.002f, far + 0.1f), new Vector3(L.roadHalfWidth * 2f, 0.004f, 0.05f), looks.roadLine);
        // Dashes marking the stop, where the bus pulls in.
        for (int i = -3; i <= 3; i++)
            Part(t, "StopDash", PrimitiveShape.Box, new Vector3(L.busStopX + i * 0.42f, 0.002f, near - 0.12f), new Vector3(0.22f, 0.004f, 0.05f), looks.safetyLine);
        Part(t, "Curb", PrimitiveShape.Box, new Vector3(0f, 0.02f, far - 0.05f), new Vector3(L.roadHalfWidth * 2f, 0.1f, 0.1f), looks.curb);
        Part(t, "Pavement", PrimitiveShape.Box, new Vector3(0f, 0f, far - 0.45f), new Vector3(L.roadHalfWidth * 2f, 0.06f, 0.7f), looks.sidewalk);
        return go;
    }
}
