/*
 * Runs the demo scene in a HeadlessHost without a window, taps its button or a shape, and steps
 * the host by hand before checking the result. State is read from the DemoController found in the
 * loaded scene.
 */
using Busline.Desktop.Demo;
using Busline.Platform.Headless;
using Busline.Platform.UI;

namespace Busline.Tests.Desktop;

public class DemoSceneTests
{
    [Fact]
    public void Button_counts_recolours_and_remembers_clicks()
    {
        var dir = Directory.CreateTempSubdirectory("busline-demo").FullName;
        // The block disposes this host before the next one opens the same data folder, so the
        // count seen there has to come from what was saved on disk.
        using (var host = new HeadlessHost(new HostOptions { dataDir = dir, install = DemoScenes.Register, screenWidth = 540, screenHeight = 960 }))
        {
            host.LoadScene(DemoScenes.demo);
            var demo = host.Find<DemoController>()!;
            var sphere = demo.shapes[4];
            var before = sphere.material.color;
            host.TapUi(demo.button!.GetComponent<RectTransform>()!);
            host.Steps(2);
            Assert.Equal("Clicks: 1", demo.counter!.text);
            Assert.Equal("1", demo.worldCounter!.text);
            Assert.NotEqual(before, sphere.material.color);
            Assert.Contains(host.audio.played, p => p.clip == "Click");
        }
        using (var again = new HeadlessHost(new HostOptions { dataDir = dir, install = DemoScenes.Register }))
        {
            again.LoadScene(DemoScenes.demo);
            Assert.Equal("Clicks: 1", again.Find<DemoController>()!.counter!.text);
        }
    }

    [Fact]
    public void Tapping_a_shape_in_the_world_makes_it_hop()
    {
        using var host = new HeadlessHost(new HostOptions { install = DemoScenes.Register, screenWidth = 540, screenHeight = 960 });
        host.LoadScene(DemoScenes.demo);
        var sphere = host.Find<DemoController>()!.shapes[4].transform;
        // Read before the tap, since position is asked for again during and after the hop.
        float rest = sphere.position.Y;
        host.TapWorld(sphere.position);
        // At 0.25 s the sphere must be more than 0.3 above rest; at 0.75 s in all it must have
        // landed.
        host.StepSeconds(0.25f);
        Assert.True(sphere.position.Y > rest + 0.3f, $"the sphere is at {sphere.position.Y}, resting at {rest}");
        host.StepSeconds(0.5f);
        Assert.Equal(rest, sphere.position.Y, 4);
    }
}
