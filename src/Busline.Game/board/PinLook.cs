using System.Numerics;
using Busline.Platform;

/// <summary>
/// Lays out a pin's look along the cells it covers. The board turns the pin object by its direction and
/// stretches its second child along the pin's local x; the visible beam, knob and sparks are placed here in
/// world terms from the pin's cell, so every direction looks the same.
/// </summary>
public sealed class PinLook : Component
{
    /// <summary>The beam, knob and end posts (the object the disappear clip lifts and shrinks).</summary>
    public Transform look = null!;
    public Transform beam = null!;
    public Transform knob = null!;
    public Transform farPost = null!;
    public Transform nearPost = null!;
    public readonly List<Transform> stripes = new();
    /// <summary>Height of the beam above the ground.</summary>
    public float beamHeight = 0.22f;

    protected internal override void Start() => Layout();

    /// <summary>Places the look for the pin's cell, direction and length (read from the cell and from the
    /// stretched second child).</summary>
    public void Layout()
    {
        var cell = transform.parent?.gameObject.GetComponent<Cell>();
        if (cell == null || look == null) return;
        var step = GridHelper.GetDirectionForPinExtension(cell.pinBlockerDirection);
        var along = new Vector3(step.x, 0f, step.y);
        int length = Math.Max(1, cell.pinLength);
        float cellSize = GridGenerator.cellSpacing;
        var head = cell.transform.position;

        look.position = head;
        look.rotation = Quaternion.Identity;
        look.localScale = Vector3.One;

        float span = (length - 1) * cellSize;
        // Beam from a little behind the head (towards the blocker) to a little past the far end.
        float back = 0.2f, past = 0.2f;
        var start = -along * back;
        var end = along * (span + past);
        var mid = (start + end) * 0.5f;
        float beamLength = span + back + past;
        float yaw = along.X != 0 ? 0f : 90f;
        beam.position = head + mid + new Vector3(0f, beamHeight, 0f);
        beam.rotation = MathUtil.Euler(0f, yaw, 0f);
        var beamRenderer = beam.gameObject.GetComponent<MeshRenderer>();
        if (beamRenderer != null) beamRenderer.meshScale = new Vector3(beamLength, 0.14f, 0.2f);

        knob.position = head - along * back + new Vector3(0f, beamHeight, 0f);
        nearPost.position = head - along * 0.05f;
        farPost.position = head + along * span;

        // Stripes spread evenly along the beam; spare ones hide.
        int shown = Math.Max(1, (int)(beamLength / 0.22f));
        for (int i = 0; i < stripes.Count; i++)
        {
            var s = stripes[i];
            bool on = i < shown;
            s.gameObject.SetActive(on);
            if (!on) continue;
            float u = (i + 0.5f) / shown;
            s.position = head + Vector3.Lerp(start, end, u) + new Vector3(0f, beamHeight, 0f);
            s.rotation = MathUtil.Euler(0f, yaw, 35f);
        }

        // The sparks: one group above each covered cell after the head, in order.
        int k = 0;
        for (int c = 2; c < transform.childCount; c++)
        {
            var spark = transform.GetChild(c);
            if (spark == look) continue;
            k++;
            spark.position = head + along * (cellSize * Math.Min(k, length - 1)) + new Vector3(0f, beamHeight, 0f);
            spark.rotation = Quaternion.Identity;
        }
    }
}
