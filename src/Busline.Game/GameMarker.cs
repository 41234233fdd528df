namespace Busline.Game; internal static class GameMarker { }
