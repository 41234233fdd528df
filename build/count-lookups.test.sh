#!/usr/bin/env bash
# Checks build/count-lookups.sh on a small source file holding one case of each of its rules: the sites
# it must count, listed with -v, and nothing else. Exits non-zero and shows both lists when they differ.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT
mkdir -p "$dir/ui"
cat > "$dir/ui/Sample.cs" <<'CS'
namespace Sample;
// GameController.instance in a comment is no lookup
public sealed class Sample : Component
{
    public static Sample instance { get => World.Require<Sample>(); set => World.Set(value); }
    private static Lives lives => World.Of<Lives>();
    public static event Action onTick { add => World.Of<Ticks>().tick += value; remove => World.Of<Ticks>().tick -= value; }
    public static Func<(int a, int b)> source { get => World.Of<Arena>().source; set => World.Of<Arena>().source = value; }
    public static T Make<T>() where T : class { return World.Of<Holder<T>>().value; }
    private readonly Resolved<GameController> level = new();
    protected internal override void Awake() { instance = this; finder = World.Get<Pathfinder>(); }
    protected internal override void Start() => station = World.Get<StationController>();
    protected internal override void OnDestroy() { if (World.TryGet<Sample>(out var r) && r == this) World.Set<Sample>(null); }
    private void ResolveCollaborators() => sound = World.TryGet<SoundManager>(out var s) ? s : null;
    [DebugOption("x", "y")]
    public void Tap() { var s = "World.Get<X>() in text"; var t = $"{World.Get<Y>()?.name} {{x}}"; }
    public static int Number => GridGenerator.instance != null ? 1 : 0;
    public int Count { get { return World.Require<Q>().n; } }
    public void Later() { Action a = () => { SoundManager.instance.Play(); }; char c = '{'; }
    protected internal override void OnDisable() => World.Get<EventManager>()?.TriggerEvent("x");
    public static GameController? running => World.TryGet<GameController>(out var gc) && gc.isActiveAndEnabled ? gc : null;
}
CS
expected="ui/Sample.cs:16: [Tap]
ui/Sample.cs:17: [Number]
ui/Sample.cs:18: [Count]
ui/Sample.cs:19: [Later]
ui/Sample.cs:20: [OnDisable]
ui/Sample.cs:21: [running]
6"
actual="$("$here/count-lookups.sh" -v "$dir" | sed -E 's/^(ui\/Sample\.cs:[0-9]+: \[[A-Za-z]+\]).*/\1/')"
if [ "$actual" != "$expected" ]; then
    echo "count-lookups: the sample's sites differ"
    diff <(echo "$expected") <(echo "$actual") || true
    exit 1
fi
echo "count-lookups: rules hold on the sample"
